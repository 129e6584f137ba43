/*
 * Checks the in-game options menu by tapping its controls on a headless screen and reading back
 * what changed. A test builds an OptionsFixture, whose seed callback fills the preference store
 * before the menu reads it; taps then go to the menu, and the assertions look at the store, the
 * scene objects, the drawn GUI styles and the recorded sounds. The fixture starts with the menu
 * open, so a test that closes it does so itself. The last two theories pin the layout to the ratio
 * of height to width.
 */
using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Options;

public class OptionsMenuTests
{
    /// <summary>
    /// Gives the file name without extension for a texture with a path, otherwise its Name, and an
    /// empty string for null, so a missing texture fails a comparison with a readable value instead
    /// of throwing.
    /// </summary>
    private static string TexName(Texture? t) =>
        t is null ? "" : !string.IsNullOrEmpty(t.Path) ? Path.GetFileNameWithoutExtension(t.Path) : t.Name;

    /// <summary>
    /// Columns: the button's index, the theme name stored, whether the cup's ring is active, the
    /// one cap left active, and the red, green and blue of the camera background. Cap names are
    /// spelled out because they don't follow from the theme: Blue and Yellow end in _A, the others
    /// don't.
    /// </summary>
    public static TheoryData<int, string, bool, string, float, float, float> ThemeCases => new()
    {
        { 0, "Black", true, "Cup_Cap_Black", 0.05f, 0.05f, 0.05f },
        { 1, "Blue", false, "Cup_Cap_Blue_A", 0f, 0.2f, 0.8f },
        { 2, "Brown", true, "Cup_Cap_Brown", 0.5f, 0.2f, 0.2f },
        { 3, "Green", true, "Cup_Cap_Green", 0f, 0.7f, 0f },
        { 4, "Red", false, "Cup_Cap_Red", 0.7f, 0f, 0f },
        { 5, "Yellow", true, "Cup_Cap_Yellow_A", 0.8f, 0.6f, 0f },
    };

    [Theory]
    [MemberData(nameof(ThemeCases))]
    public void A_theme_button_stores_the_theme_and_retextures_the_table_at_once(
        int button, string theme, bool ring, string cap, float r, float g, float b)
    {
        // Start from a theme other than the one pressed, so that every change is visible.
        var start = theme == "Red" ? "Green" : "Red";
        var f = new OptionsFixture(seed: p =>
        {
            p.SetString(PreferenceKeys.Theme, start);
            p.SetString(PreferenceKeys.IsSoundEffect, "True");
            p.SetString(PreferenceKeys.Language, "Tw");
        });
        // Written after the menu has loaded its settings, so finding "True" at the end shows that
        // a theme press writes back the menu's own value for the switch, not the theme alone.
        f.Prefs.SetString(PreferenceKeys.IsTransparentCup, "junk"); // the menu read "True" (the default) on its first tick

        f.TapTheme(button);

        Assert.Equal(theme, f.Prefs.GetString(PreferenceKeys.Theme));
        Assert.Equal("CupBody_" + theme, TexName(f.RendererOf("Cup_Body").Material!.MainTexture));
        Assert.Equal("CupRing_" + theme, TexName(f.RendererOf("Cup_Ring").Material!.MainTexture));
        Assert.Equal("Platform_" + theme, TexName(f.RendererOf("Cup_Platform").Material!.MainTexture));
        // The ring's texture is expected to follow the theme even where the ring is hidden: Blue
        // and Red have ring = false yet still get CupRing_Blue and CupRing_Red.
        Assert.Equal(ring, f.Engine.FindObject("Cup_Ring")!.ActiveSelf);
        foreach (var c in GameTheme.CapNames) Assert.Equal(c == cap, f.Engine.FindObject(c)!.ActiveSelf);
        Assert.Equal(new Color(r, g, b, 1), f.Engine.FindObject("Main Camera")!.GetComponent<Camera>()!.BackgroundColor);

        // Only the pressed theme's button looks selected.
        var styles = f.MenuStyles().Where(s => s.StartsWith("ColorIcon", StringComparison.Ordinal)).ToArray();
        Assert.Equal(GameTheme.Themes.Select(t => "ColorIcon" + t + (t == theme ? "Selected" : "Normal")), styles);

        // A theme press counts as a change of the settings: the click sounds and the others are stored again.
        Assert.Equal(["Click"], f.OneShots());
        Assert.Equal("Tw", f.Prefs.GetString(PreferenceKeys.Language));
        Assert.Equal("True", f.Prefs.GetString(PreferenceKeys.IsSoundEffect));
        Assert.Equal("True", f.Prefs.GetString(PreferenceKeys.IsTransparentCup));
        Assert.Equal("總投注 :", f.Hud.Captions.TotalBet);
    }

    [Fact]
    public void An_unknown_stored_theme_hides_every_cap_and_leaves_the_rest_as_it_was()
    {
        // Blue is a theme without a ring, so the hidden ring below is left over from Blue; the
        // caps are what the unknown name changes, because the Blue cap goes inactive too.
        var f = new OptionsFixture(seed: p => p.SetString(PreferenceKeys.Theme, "Blue"));
        var camera = f.Engine.FindObject("Main Camera")!.GetComponent<Camera>()!;
        f.Prefs.SetString(PreferenceKeys.Theme, "Purple");

        f.Theme.ChangeThemeColor();

        Assert.Equal(new Color(0, 0.2f, 0.8f, 1), camera.BackgroundColor);
        Assert.False(f.Engine.FindObject("Cup_Ring")!.ActiveSelf);
        Assert.Equal("CupBody_Blue", TexName(f.RendererOf("Cup_Body").Material!.MainTexture));
        Assert.All(GameTheme.CapNames, c => Assert.False(f.Engine.FindObject(c)!.ActiveSelf));
    }

    [Fact]
    public void Music_cycles_through_the_tracks_and_only_the_step_to_off_stops_it()
    {
        var f = new OptionsFixture(seed: p => p.SetString(PreferenceKeys.backgroundMusic, "0"));
        var music = f.Engine.FindObject("CrossScenesOjbect")!.GetComponent<AudioSource>()!;
        Assert.False(music.IsPlaying);

        // The style at index i is the one drawn before press i, while steps[i] is the state after
        // it: with "0" stored the menu shows OptBackgroundMusicOff, and the first press stores
        // "1".
        string[] expectedStyles = ["OptBackgroundMusicOff", "OptBackgroundMusic1", "OptBackgroundMusic2", "OptBackgroundMusic3"];
        (string Stored, bool Playing, string Clip)[] steps =
        [
            ("1", true, "BackgroundMusic1"), ("2", true, "BackgroundMusic2"), ("3", true, "BackgroundMusic3"), ("0", false, ""),
        ];
        for (var i = 0; i < steps.Length; i++)
        {
            Assert.Contains(expectedStyles[i], f.MenuStyles());
            f.TapMusic();
            f.Host.Advance(0.6); // the player starts a track half a second after the press
            Assert.Equal(steps[i].Stored, f.Prefs.GetString(PreferenceKeys.backgroundMusic));
            Assert.Equal(steps[i].Playing, music.IsPlaying);
            if (steps[i].Playing) Assert.Equal(steps[i].Clip, music.Clip!.Name);
        }
        Assert.Equal(3, f.Host.Audio.Events.Count(e => e.Kind == "play"));
        Assert.Contains(f.Host.Audio.Events, e => e.Kind == "stop");
    }

    [Fact]
    public void A_stored_music_value_out_of_the_cycle_hides_the_music_button_only()
    {
        // "7" lies outside the cycle "0" to "3". No music style is drawn, a tap where the button
        // would be leaves the value alone, and the sound switch still answers, so the rest of the
        // menu keeps working.
        var f = new OptionsFixture(seed: p => p.SetString(PreferenceKeys.backgroundMusic, "7"));
        Assert.DoesNotContain(f.MenuStyles(), s => s.StartsWith("OptBackgroundMusic", StringComparison.Ordinal));
        f.TapMusic();
        Assert.Equal("7", f.Prefs.GetString(PreferenceKeys.backgroundMusic));
        f.TapSound();
        Assert.Equal("False", f.Prefs.GetString(PreferenceKeys.IsSoundEffect));
    }

    [Fact]
    public void The_sound_switch_stores_at_once_and_silences_the_next_click()
    {
        var f = new OptionsFixture(seed: p => p.SetString(PreferenceKeys.IsSoundEffect, "True"));
        f.TapSound();
        Assert.Equal("False", f.Prefs.GetString(PreferenceKeys.IsSoundEffect));
        Assert.False(f.Menu.isSoundEffect);
        Assert.Equal(["Click"], f.OneShots()); // the click of the press itself, while sound was still on
        f.TapTheme(2);
        Assert.Equal(["Click"], f.OneShots());
        f.TapSound();
        Assert.Equal("True", f.Prefs.GetString(PreferenceKeys.IsSoundEffect));
    }

    [Fact]
    public void The_see_through_switch_changes_the_cup_only_while_it_is_closed()
    {
        var f = new OptionsFixture(seed: p => p.SetString(PreferenceKeys.IsTransparentCup, "False"));
        var body = f.RendererOf("Cup_Body");
        var ring = f.RendererOf("Cup_Ring");
        // Keeps both themed materials, so that later comparisons show the very look coming back
        // and not merely one that isn't see-through.
        var themed = (body.Material, ring.Material);

        // Cup open: the switch is stored, the cup keeps its themed look.
        f.TapSeeThrough();
        Assert.Equal("True", f.Prefs.GetString(PreferenceKeys.IsTransparentCup));
        Assert.Equal(themed, (body.Material, ring.Material));

        // The round closes the cup: see-through.
        f.Menu.isCupClosing = true;
        // The test plays the round's part here: the call applies the switch to the cup now, and
        // the flag set before it lets later taps reach the cup at once.
        f.Theme.ToogleTransparent(true);
        Assert.Equal(MaterialKind.SeeThrough, body.Material!.Kind);
        Assert.Same(body.Material, ring.Material);

        // Switched off and on again while closed: at once each time.
        f.TapSeeThrough();
        Assert.Equal("False", f.Prefs.GetString(PreferenceKeys.IsTransparentCup));
        Assert.Equal(themed, (body.Material, ring.Material));
        f.TapSeeThrough();
        Assert.Equal(MaterialKind.SeeThrough, body.Material!.Kind);

        // The round opens the cup: themed again, whatever the switch.
        f.Menu.isCupClosing = false;
        // The switch went from False to True, False and True over the three taps, so it is on here
        // and the themed materials return in spite of it.
        f.Theme.ToogleTransparent(false);
        Assert.Equal(themed, (body.Material, ring.Material));
    }

    [Fact]
    public void A_language_cell_stores_the_code_and_changes_the_hud_captions_and_the_next_notice()
    {
        var f = new OptionsFixture(seed: p => p.SetString(PreferenceKeys.Language, "En"));
        Assert.Equal(1, f.Menu.languageIndex);
        Assert.Equal("Total Bet :", f.Hud.Captions.TotalBet);
        (int Cell, string Code, string TotalBet, string Tilted)[] cases =
        [
            (0, "Cn", "总投注 :", "翘骰，请再摇！"),
            (2, "Tw", "總投注 :", "翹骰，請再搖！"),
            (1, "En", "Total Bet :", "Dice Tilted!\nPlease shake again!"),
        ];
        var seen = new HashSet<string>();
        // The cells run Cn, En, Tw but are visited as 0, 2, 1: starting from En, each tap then
        // changes the language, and the last leaves cell 1 selected for the check after the loop.
        foreach (var (cell, code, totalBet, tilted) in cases)
        {
            f.TapLanguage(cell);
            Assert.Equal(code, f.Prefs.GetString(PreferenceKeys.Language));
            Assert.Equal(code, f.Menu.language);
            Assert.Equal(totalBet, f.Hud.Captions.TotalBet);
            Assert.Equal(tilted, f.Notices.tiltedText);
            Assert.True(seen.Add(f.Notices.tiltedText), "each language has its own notice text");
            // The reset controls are drawn in the new language at once.
            Assert.Contains("DisableResetTextureAll" + code, f.MenuStyles());
        }
        // Tapping the cell already selected changes nothing: no click.
        f.Host.Audio.Clear();
        f.TapLanguage(1);
        Assert.Empty(f.OneShots());
    }

    [Fact]
    public void The_back_button_and_the_toggle_close_the_menu_and_a_closed_menu_draws_nothing()
    {
        var f = new OptionsFixture();
        Assert.NotEmpty(f.MenuStyles());
        f.TapBack();
        Assert.False(f.Menu.showingOptPanel);
        Assert.Equal(["Click"], f.OneShots());
        // A fresh frame redraws the GUI; the menu's own commands are told from the others by their
        // depth.
        f.Host.Frame();
        Assert.DoesNotContain(f.Engine.Gui.Commands, c => c.Depth == OptionInGame.GuiDepth);

        f.Menu.ToggleOptPanel();
        Assert.True(f.Menu.showingOptPanel);
        f.Menu.ToggleOptPanel();
        Assert.False(f.Menu.showingOptPanel);
    }

    [Fact]
    public void While_open_the_menu_takes_every_tap_so_nothing_behind_it_reacts()
    {
        var f = new OptionsFixture();
        var tapped = 0;
        // A tap on an empty part of the menu backdrop leaves the settings alone and is consumed.
        f.Host.Down(0.5f * f.W, f.H - 0.02f * f.H); // pixels from the bottom: near the top of the screen
        // The frame runs while the pointer is still down, so EventConsumed is read for the press
        // itself, before the release and its frame.
        f.Host.Frame();
        if (f.Engine.Gui.EventConsumed) tapped++;
        f.Host.Up();
        f.Host.Frame();
        Assert.Equal(1, tapped);
        Assert.True(f.Menu.showingOptPanel);
        Assert.Empty(f.OneShots());
    }

    /// <summary>
    /// The pairs 1599/1600 and 1699/1700 sit on either side of the borders at ratios 1.6 and 1.7,
    /// and show that a border value belongs to the upper band.
    /// </summary>
    [Theory]
    [InlineData(1000, 1599, 0.09f, 0.49f)]
    [InlineData(1000, 1600, 0.12f, 0.5f)]
    [InlineData(1000, 1699, 0.12f, 0.5f)]
    [InlineData(1000, 1700, 0.1f, 0.48f)]
    [InlineData(1080, 2340, 0.1f, 0.48f)]
    public void The_two_groups_sit_by_screen_ratio(int w, int h, float settings, float reset)
    {
        var f = new OptionsFixture(w, h);
        // X, width and height scale with the screen width, Y with its height. At 1000 x 1600 the
        // settings group is (50, 192, 900, 600) and the reset group (50, 800, 900, 600).
        Assert.Equal(new Rect(0.05f * w, settings * h, 0.9f * w, 0.6f * w), f.Menu.settingsGroupRect);
        Assert.Equal(new Rect(0.05f * w, reset * h, 0.9f * w, 0.6f * w), f.Menu.resetGroupRect);
    }

    // The back button keeps its place and size where there is room under the reset group; on squatter
    // screens it is smaller, still in the middle, between the group and the foot, and still works.
    [Theory]
    [InlineData(1080, 2160, true)]
    [InlineData(1080, 1800, true)]
    [InlineData(1080, 1728, false)] // exactly 1.6
    [InlineData(1080, 1620, false)] // exactly 1.5
    [InlineData(720, 1080, false)]
    public void The_back_button_stands_under_the_reset_group(int w, int h, bool full)
    {
        var f = new OptionsFixture(w, h);
        var back = f.Menu.BackButtonRect();
        // Full size is 0.22 of the width, resting on the bottom edge. At 1080 x 1800 the reset
        // group ends at 900 + 648 = 1548 and the button starts at 1562.4, so it fits; at 1080 x
        // 1728 the group ends at 1512 and a full button would start at 1490.4, over it.
        if (full) Assert.Equal(new Rect(0.39f * w, h - 0.22f * w, 0.22f * w, 0.22f * w), back);
        else
        {
            Assert.True(back.Y >= f.Menu.resetGroupRect.YMax, $"{back} over the reset group {f.Menu.resetGroupRect}");
            Assert.True(back.YMax <= h && back.Width >= 0.1f * w, back.ToString());
            Assert.Equal(0.5f * w, back.Center.X, 2);
        }
        f.Host.TapGui(back.Center.X, back.Center.Y);
        Assert.False(f.Menu.showingOptPanel);
    }
}
