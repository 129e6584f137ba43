using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

/// <summary>Files of the game's assets, next to the game's assembly.</summary>
public static class GameAssets
{
    /// <summary>The assets folder of the running game.</summary>
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Assets");

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    /// <summary>A texture of the assets, or a one-colour stand-in when the file is missing.</summary>
    public static Texture TextureOr(Color fallback, params string[] parts)
    {
        var path = PathOf(parts);
        return File.Exists(path) ? Texture.FromFile(path) : Texture.Solid(fallback, name: Path.GetFileNameWithoutExtension(path));
    }
}
