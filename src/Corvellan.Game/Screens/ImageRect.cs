using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// Places a picture or button that keeps its picture's aspect: its width a fraction of the screen
/// width, its height following from the picture file's proportions, its position fractions of the
/// screen. Layout components write the fractions and call <see cref="ChangeImageRectTrans"/>.
/// </summary>
public sealed class ImageRect : Component
{
    /// <summary>Width of the picture file in pixels.</summary>
    public float imageFileOriginalWidthFloat;
    /// <summary>Height of the picture file in pixels.</summary>
    public float imageFileOriginalHeightFloat;
    /// <summary>Width of the object as a fraction of the screen width.</summary>
    public float scaleTo = 1;
    /// <summary>X of the position as a fraction of the screen width.</summary>
    public float moveToX = 1;
    /// <summary>Y of the position as a fraction of the screen height.</summary>
    public float moveToY = 1;

    /// <summary>Applies the fractions to the object's rectangle, in whole pixels of the screen as it is now.</summary>
    public void ChangeImageRectTrans()
    {
        var rect = GetComponent<UiRect>();
        if (rect is null) return;
        float w = Screen.Width, h = Screen.Height;
        var width = (int)(scaleTo * w);
        var height = imageFileOriginalWidthFloat > 0 ? (int)(imageFileOriginalHeightFloat * width / imageFileOriginalWidthFloat) : 0;
        rect.Size = new Vector2(width, height);
        rect.Position = new Vector2((int)(moveToX * w), (int)(moveToY * h));
    }
}

/// <summary>Places a free rectangle: size and position as fractions of the screen.</summary>
public sealed class CanvasRect : Component
{
    public float moveToX;
    public float moveToY;
    public float scaleToX = 1;
    public float scaleToY = 1;

    /// <summary>Applies the fractions to the object's rectangle, in whole pixels.</summary>
    public void ChangeCanvasRectTrans()
    {
        var rect = GetComponent<UiRect>();
        if (rect is null) return;
        float w = Screen.Width, h = Screen.Height;
        rect.Size = new Vector2((int)(scaleToX * w), (int)(scaleToY * h));
        rect.Position = new Vector2((int)(moveToX * w), (int)(moveToY * h));
    }
}
