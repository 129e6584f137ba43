using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The skin of the options menu: every style its controls name, drawn from the HUD pictures. Styles
/// whose name ends in a language code come in the three languages, and once more without a code (in
/// English) for a store where no language has been chosen yet.
/// </summary>
public static class OptSkin
{
    public const string Name = "OptSkin";

    /// <summary>Language codes the language-dependent styles come in ("" is the store without a language).</summary>
    public static readonly IReadOnlyList<string> StyleLanguages = [.. LanguageCodes.All, ""];

    /// <summary>Builds the skin; <paramref name="picture"/> gives the HUD picture of a file name (without ".png").</summary>
    public static GuiSkin Build(Func<string, Texture> picture)
    {
        var skin = new GuiSkin(Name);
        foreach (var theme in GameTheme.Themes)
        {
            var normal = picture($"Theme{theme}_Normal");
            var selected = picture($"Theme{theme}_Selected");
            skin.Add(Picture($"ColorIcon{theme}Normal", normal, pressed: selected));
            skin.Add(Picture($"ColorIcon{theme}Selected", selected));
        }

        skin.Add(Picture("OptBackgroundMusicOff", picture("MusicOff")));
        skin.Add(Picture("OptBackgroundMusic1", picture("Music1")));
        skin.Add(Picture("OptBackgroundMusic2", picture("Music2")));
        skin.Add(Picture("OptBackgroundMusic3", picture("Music3")));
        skin.Add(Switch("OptSoundEffect", off: picture("SoundOff"), on: picture("SoundOn")));
        skin.Add(Switch("OptTransparentCup", off: picture("SeeThroughOff"), on: picture("SeeThroughOn")));
        skin.Add(Switch("OptLanguage", off: picture("LanguageCell_Normal"), on: picture("LanguageCell_Selected")));

        foreach (var lang in StyleLanguages)
        {
            var file = lang.Length == 0 ? LanguageCodes.En : lang;
            for (var seat = 1; seat <= 4; seat++)
                skin.Add(Picture($"ResetTexturePlayer{seat}{lang}", picture($"ResetPlayer{seat}_{file}")));
            skin.Add(Picture($"DisableResetTexture{lang}", picture($"ResetDisabled_{file}")));
            skin.Add(Picture($"ResetTextureAll{lang}", picture($"ResetAll_{file}")));
            skin.Add(Picture($"DisableResetTextureAll{lang}", picture($"ResetAllDisabled_{file}")));
        }

        skin.Add(Picture("BackIcon", picture("IconBack"), pressed: picture("IconBack_Pressed")));
        return skin;
    }

    /// <summary>A control drawn as one picture (another while it is held down).</summary>
    private static GuiStyle Picture(string name, Texture look, Texture? pressed = null)
    {
        var s = new GuiStyle(name) { Alignment = TextAnchor.MiddleCenter };
        s.Normal.Background = s.Hover.Background = s.OnNormal.Background = s.OnHover.Background = look;
        s.Active.Background = s.OnActive.Background = pressed ?? look;
        return s;
    }

    /// <summary>A switch or a selector cell: one picture off, another on.</summary>
    private static GuiStyle Switch(string name, Texture off, Texture on)
    {
        var s = new GuiStyle(name) { Alignment = TextAnchor.MiddleCenter };
        s.Normal.Background = s.Hover.Background = off;
        s.Active.Background = on;
        s.OnNormal.Background = s.OnHover.Background = s.OnActive.Background = on;
        return s;
    }
}
