using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

/// <summary>A picture of the screens and its size in file pixels (the size the art is drawn at while the file is missing).</summary>
public sealed record ScreenArt(Texture Texture, float Width, float Height, bool Exists)
{
    /// <summary>Height over width of the picture.</summary>
    public float Aspect => Width > 0 ? Height / Width : 1;
}

/// <summary>
/// The parts the non-game screens are built from: their fonts, the backdrop, pictures with their real
/// sizes, picture buttons, text buttons and labels on the retained UI.
/// </summary>
public static class ScreenKit
{
    /// <summary>The look of the screens: ivory text on lacquer and gold.</summary>
    public static readonly Color Ivory = new(0.97f, 0.945f, 0.89f);
    public static readonly Color Gold = new(0.91f, 0.71f, 0.3f);
    public static readonly Color Lacquer = new(0.56f, 0.11f, 0.11f);
    public static readonly Color Ink = new(0.16f, 0.07f, 0.05f);

    public static Font Regular => new(GameAssets.RegularFontPath);
    public static Font Bold => new(GameAssets.BoldFontPath, bold: true);

    /// <summary>
    /// A picture of Textures/Screens (or another folder under Textures) with its real size; while the
    /// file is missing, a plain <paramref name="fallback"/> colour with the size the art is to have.
    /// </summary>
    public static ScreenArt Art(string folder, string file, Color fallback, float drawnWidth, float drawnHeight)
    {
        var texture = GameAssets.TextureOr(fallback, "Textures", folder, file);
        var exists = texture.Path is not null && texture.Width > 0 && texture.Height > 0;
        return exists
            ? new ScreenArt(texture, texture.Width, texture.Height, true)
            : new ScreenArt(texture, drawnWidth, drawnHeight, false);
    }

    public static ScreenArt Screens(string file, Color fallback, float w, float h) => Art("Screens", file, fallback, w, h);

    /// <summary>A screen-space canvas; higher orders draw over lower ones.</summary>
    public static SceneObject Canvas(SceneBuilder b, string name, int order = 0)
    {
        var canvas = b.Create(name);
        canvas.AddComponent<Canvas>(c => c.SortingOrder = order);
        return canvas;
    }

    /// <summary>The backdrop's picture in Textures/Screens.</summary>
    public const string BackgroundFile = "Background.png";

    /// <summary>The path of a picture of Textures/Screens.</summary>
    public static string ScreensPath(string file) => GameAssets.PathOf("Textures", "Screens", file);

    /// <summary>The backdrop of every non-game screen, covering the screen with its aspect kept, the overflow cropped.</summary>
    public static SceneObject Background(SceneBuilder b, SceneObject canvas)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var art = Screens(BackgroundFile, new Color(0.42f, 0.07f, 0.07f), 1080, 2340);
        var o = b.Create("Background", canvas);
        o.AddComponent<UiRect>(r =>
        {
            r.Size = new Vector2(w, h);
            r.Pivot = Vector2.Zero;
            r.Position = Vector2.Zero;
            r.Depth = 100;
        });
        o.AddComponent<UiImage>(i => i.Sprite = Cover(art.Texture, w, h));
        return o;
    }

    /// <summary>
    /// A modal box on <paramref name="panel"/>: a shade over the whole screen that takes every tap, and the
    /// plain panel picture of <paramref name="size"/> centred on <paramref name="centre"/>. Returns the box.
    /// </summary>
    public static SceneObject ModalBox(SceneBuilder b, SceneObject panel, float shadeAlpha, Vector2 size, Vector2 centre)
    {
        float w = b.Screen.Width, h = b.Screen.Height;
        var shade = b.Create("Shade", panel);
        shade.AddComponent<UiRect>(r => { r.Size = new Vector2(w, h); r.Pivot = Vector2.Zero; r.Depth = 10; });
        shade.AddComponent<UiImage>(i =>
        {
            i.Texture = Texture.Solid(Color.White, name: "Shade");
            i.Color = new Color(0, 0, 0, shadeAlpha);
            i.RaycastTarget = true;
        });
        var box = b.Create("Box", panel);
        box.AddComponent<UiRect>(r => { r.Size = size; r.Position = centre; r.Depth = 5; });
        box.AddComponent<UiImage>(i => i.Texture = Screens("Panel.png", Lacquer, 900, 1200).Texture);
        return box;
    }

    /// <summary>The part of <paramref name="texture"/> that covers a <paramref name="w"/> × <paramref name="h"/> area with the aspect kept (centred).</summary>
    public static Sprite Cover(Texture texture, float w, float h)
    {
        float tw = texture.Width, th = texture.Height;
        if (tw <= 0 || th <= 0 || w <= 0 || h <= 0) return new Sprite(texture);
        var scale = MathF.Max(w / tw, h / th);
        var cw = w / scale;
        var ch = h / scale;
        return new Sprite(texture, new Rect((tw - cw) / 2, (th - ch) / 2, cw, ch));
    }

    /// <summary>
    /// A picture (a button when <paramref name="button"/>) placed by an <see cref="ImageRect"/> that knows
    /// the picture's size; its pivot is given as a fraction of its own size.
    /// </summary>
    public static SceneObject Picture(SceneBuilder b, SceneObject parent, string name, ScreenArt art, Vector2 pivot,
        bool button = false, float depth = 0)
    {
        var o = b.Create(name, parent);
        o.AddComponent<UiRect>(r => { r.Pivot = pivot; r.Depth = depth; });
        o.AddComponent<UiImage>(i => i.Texture = art.Texture);
        if (button) o.AddComponent<UiButton>();
        o.AddComponent<ImageRect>(r =>
        {
            r.imageFileOriginalWidthFloat = art.Width;
            r.imageFileOriginalHeightFloat = art.Height;
        });
        return o;
    }

    /// <summary>A text label filling its parent's rectangle (or a rectangle of its own when given).</summary>
    public static UiText Label(SceneBuilder b, SceneObject parent, string name, string text, int fontSize,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, bool bold = false,
        Vector2? size = null, Vector2? position = null, Vector2? pivot = null, float depth = -1)
    {
        var o = b.Create(name, parent);
        var parentRect = parent.GetComponent<UiRect>();
        o.AddComponent<UiRect>(r =>
        {
            r.Size = size ?? parentRect?.Size ?? new Vector2(b.Screen.Width, fontSize * 2);
            r.Pivot = pivot ?? parentRect?.Pivot ?? new Vector2(0.5f, 0.5f);
            r.Position = position ?? parentRect?.Position ?? Vector2.Zero;
            r.Depth = (parentRect?.Depth ?? 0) + depth;
        });
        return o.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.Font = bold ? Bold : Regular;
            t.Bold = bold;
            t.FontSize = fontSize;
            t.Alignment = alignment;
            t.Color = color ?? Ivory;
            t.WordWrap = true;
        });
    }

    /// <summary>
    /// A button of ButtonWide.png stretched to <paramref name="size"/> at <paramref name="position"/> (its
    /// centre), with its text drawn over it; the label is the child "Text".
    /// </summary>
    public static SceneObject TextButton(SceneBuilder b, SceneObject parent, string name, string text,
        Vector2 size, Vector2 position, float depth = 0)
    {
        var art = Screens("ButtonWide.png", Gold, 600, 140);
        var o = b.Create(name, parent);
        o.AddComponent<UiRect>(r =>
        {
            r.Size = size;
            r.Pivot = new Vector2(0.5f, 0.5f);
            r.Position = position;
            r.Depth = depth;
        });
        o.AddComponent<UiImage>(i => i.Texture = art.Texture);
        o.AddComponent<UiButton>();
        Label(b, o, "Text", text, Math.Max(12, (int)(size.Y * 0.36f)), color: Ivory, bold: true,
            size: new Vector2(size.X * 0.9f, size.Y), position: position, pivot: new Vector2(0.5f, 0.5f));
        return o;
    }

    /// <summary>The label of a text button made by <see cref="TextButton"/>.</summary>
    public static UiText? ButtonText(SceneObject button) => button.FindChild("Text")?.GetComponent<UiText>();

    /// <summary>A text of the screens' table of the catalogue in the stored language (English when none is stored).</summary>
    public static string Text(SceneBuilder b, string name) => TextIn(Language(b), name);

    public static string TextIn(string language, string name)
    {
        var text = LanguageMessage.Text(Texts, language, name);
        return text.Length > 0 ? text : LanguageMessage.Text(Texts, LanguageCodes.En, name);
    }

    private static readonly Dictionary<string, string> Texts = LanguageMessage.ScreenTexts();

    /// <summary>The stored language when it is one of the three, else "En".</summary>
    public static string Language(SceneBuilder b) => LanguageCodes.Stored(b.Engine.Preferences);
}
