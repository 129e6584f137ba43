using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>The background colour of the camera on this object, by the stored table theme.</summary>
public sealed class CameraColor : Component
{
    /// <summary>Background colour of each theme.</summary>
    public static readonly IReadOnlyDictionary<string, Color> Backgrounds = new Dictionary<string, Color>(StringComparer.Ordinal)
    {
        ["Black"] = new(0.05f, 0.05f, 0.05f, 1),
        ["Red"] = new(0.7f, 0f, 0f, 1),
        ["Brown"] = new(0.5f, 0.2f, 0.2f, 1),
        ["Blue"] = new(0f, 0.2f, 0.8f, 1),
        ["Green"] = new(0f, 0.7f, 0f, 1),
        ["Yellow"] = new(0.8f, 0.6f, 0f, 1),
    };

    public override void OnCreate() => ChangeBackgroundColor();

    /// <summary>Sets the camera's background from "Theme"; any other theme leaves it as it is.</summary>
    public void ChangeBackgroundColor()
    {
        var cam = GetComponent<Camera>();
        if (cam is null) return;
        if (Backgrounds.TryGetValue(Preferences.GetString(PreferenceKeys.Theme), out var c)) cam.BackgroundColor = c;
    }
}
