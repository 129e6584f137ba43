using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The table theme on the cup: the body, ring and platform textures, the theme's own cap and the
/// ring's visibility, and the switch between the themed cup and the see-through one. The camera's
/// background follows through <see cref="CameraColor"/>.
/// </summary>
public sealed class GameTheme : Component
{
    /// <summary>The six themes, in the order their textures are given.</summary>
    public static readonly IReadOnlyList<string> Themes = ["Black", "Blue", "Brown", "Green", "Red", "Yellow"];

    /// <summary>Cap object of each theme, in theme order.</summary>
    public static readonly IReadOnlyList<string> CapNames =
        ["Cup_Cap_Black", "Cup_Cap_Blue_A", "Cup_Cap_Brown", "Cup_Cap_Green", "Cup_Cap_Red", "Cup_Cap_Yellow_A"];

    /// <summary>Whether each theme shows the cup ring, in theme order.</summary>
    public static readonly IReadOnlyList<bool> RingShown = [true, false, true, true, false, true];

    public Material? ThemeLargeMaterial;
    public Material? ThemeSmallMaterial;
    public Material? ThemeCupPlatformMaterial;
    public Material? ClassMaterial;

    public Texture? ThemeLargeTextureBlack, ThemeLargeTextureBlue, ThemeLargeTextureBrown,
        ThemeLargeTextureGreen, ThemeLargeTextureRed, ThemeLargeTextureYellow;
    public Texture? ThemeSmallTextureBlack, ThemeSmallTextureBlue, ThemeSmallTextureBrown,
        ThemeSmallTextureGreen, ThemeSmallTextureRed, ThemeSmallTextureYellow;
    public Texture? ThemeCupPlatformMaterialBlack, ThemeCupPlatformMaterialBlue, ThemeCupPlatformMaterialBrown,
        ThemeCupPlatformMaterialGreen, ThemeCupPlatformMaterialRed, ThemeCupPlatformMaterialYellow;

    public CameraColor? cameraColor;
    public SceneObject? cupBody, cupRing;
    public SceneObject? capBlack, capBlue, capBrown, capGreen, capRed, capYellow;

    public override void OnCreate()
    {
        cupBody = FindObject("Cup_Body");
        cupRing = FindObject("Cup_Ring");
        capBlack = FindObject(CapNames[0]);
        capBlue = FindObject(CapNames[1]);
        capBrown = FindObject(CapNames[2]);
        capGreen = FindObject(CapNames[3]);
        capRed = FindObject(CapNames[4]);
        capYellow = FindObject(CapNames[5]);
        var main = Camera.Main(Engine);
        cameraColor = main?.GetComponent<CameraColor>() ?? FindComponent<CameraColor>();
        if (cameraColor is null) Log.Warn("Game theme: the main camera has no camera colour; the background keeps its colour.");
    }

    public override void OnFirstTick()
    {
        ChangeThemeColor();
        ToogleTransparent(false);
    }

    /// <summary>Applies the theme stored under "Theme"; an unknown theme only hides the caps.</summary>
    public void ChangeThemeColor()
    {
        cameraColor?.ChangeBackgroundColor();
        SceneObject?[] caps = [capBlack, capBlue, capBrown, capGreen, capRed, capYellow];
        foreach (var cap in caps) cap?.SetActive(false);

        var i = IndexOf(Preferences.GetString(PreferenceKeys.Theme));
        if (i < 0) return;

        cupRing?.SetActive(RingShown[i]);
        caps[i]?.SetActive(true);

        Texture?[] large = [ThemeLargeTextureBlack, ThemeLargeTextureBlue, ThemeLargeTextureBrown,
            ThemeLargeTextureGreen, ThemeLargeTextureRed, ThemeLargeTextureYellow];
        Texture?[] small = [ThemeSmallTextureBlack, ThemeSmallTextureBlue, ThemeSmallTextureBrown,
            ThemeSmallTextureGreen, ThemeSmallTextureRed, ThemeSmallTextureYellow];
        Texture?[] platform = [ThemeCupPlatformMaterialBlack, ThemeCupPlatformMaterialBlue, ThemeCupPlatformMaterialBrown,
            ThemeCupPlatformMaterialGreen, ThemeCupPlatformMaterialRed, ThemeCupPlatformMaterialYellow];
        if (ThemeLargeMaterial is not null) ThemeLargeMaterial.MainTexture = large[i];
        if (ThemeSmallMaterial is not null) ThemeSmallMaterial.MainTexture = small[i];
        if (ThemeCupPlatformMaterial is not null) ThemeCupPlatformMaterial.MainTexture = platform[i];
    }

    /// <summary>
    /// The see-through cup when <paramref name="transparent"/> is true and the player chose it
    /// ("IsTransparentCup" is "True"); otherwise the themed cup.
    /// </summary>
    public void ToogleTransparent(bool transparent)
    {
        var body = cupBody?.GetComponent<MeshRenderer>();
        var ring = cupRing?.GetComponent<MeshRenderer>();
        if (transparent && PreferenceKeys.IsTrue(Preferences.GetString(PreferenceKeys.IsTransparentCup)))
        {
            if (ClassMaterial is null) return;
            if (body is not null) body.Material = ClassMaterial;
            if (ring is not null) ring.Material = ClassMaterial;
            return;
        }
        if (body is not null && ThemeLargeMaterial is not null) body.Material = ThemeLargeMaterial;
        if (ring is not null && ThemeSmallMaterial is not null) ring.Material = ThemeSmallMaterial;
    }

    /// <summary>The index of a theme name (-1 for anything else).</summary>
    public static int IndexOf(string? theme)
    {
        for (var i = 0; i < Themes.Count; i++)
            if (string.Equals(Themes[i], theme, StringComparison.Ordinal)) return i;
        return -1;
    }
}
