using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

/// <summary>Files of the game's assets, next to the game's assembly.</summary>
public static class GameAssets
{
    /// <summary>The assets folder of the running game.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Assets");

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>The screens' text faces, regular and bold.</summary>
    public static string RegularFontPath => PathOf("Fonts", "NotoSansCJKsc-Regular-Subset.ttf");
    public static string BoldFontPath => PathOf("Fonts", "NotoSansCJKsc-Bold-Subset.ttf");

    /// <summary>The corner view's replacement shader: the dice show through the cup.</summary>
    public const string DiceThroughCup = "DiceThroughCup";

    /// <summary>
    /// What the window's backend is given at start-up: the game's text face for texts that name no font
    /// (the alert's), and what the replacement shaders the game's cameras ask for do.
    /// </summary>
    public static RendererAssets ForRenderer => new(ScreenKit.Regular, ReplacementShaders);

    /// <summary>What the replacement shaders the game's cameras ask for do (the window needs it before the text face).</summary>
    public static IReadOnlyDictionary<string, ReplacementEffect> ReplacementShaders =>
        new Dictionary<string, ReplacementEffect> { [DiceThroughCup] = ReplacementEffect.ShowThrough };

    /// <summary>A texture of the assets, or a one-colour stand-in when the file is missing.</summary>
    public static Texture TextureOr(Color fallback, params string[] parts)
    {
        var path = PathOf(parts);
        return File.Exists(path) ? Texture.FromFile(path) : Texture.Solid(fallback, name: Path.GetFileNameWithoutExtension(path));
    }
}
