/*
 * Checks how the information screen shares the sound with the table's music, and what its buttons
 * hand to the platform. The music test opens the table first, because the player started there is
 * the one the screen pauses and later resumes. The link tests give their BuildSettings to
 * HelpFixture, which registers them before the scene loads, since the links are made from them.
 * FixedAppServices notes the opened addresses or, with Opens false, opens none, and the screen
 * then shows an alert.
 */
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Help;

/// <summary>The information screen: the jingle against the music, the maker's three addresses, the policy button's label.</summary>
public class InformationTests
{
    /// <summary>
    /// Picks out one clip's events, so that the jingle and the track can each be checked without
    /// the other's events in the list.
    /// </summary>
    private static AudioEvent[] Of(HelpFixture f, string clip) => f.Host.Audio.Events.Where(e => e.Clip == clip).ToArray();

    [Theory]
    // music at the table, music stored when the screen opens
    [InlineData("1", "1")]
    [InlineData("3", "3")]
    [InlineData("2", "0")]   // a track plays and the store says off: paused all the same, no jingle, not resumed
    [InlineData("0", "0")]
    public void The_jingle_plays_once_over_paused_music_unless_music_is_off_and_leaving_lets_the_music_go_on(string atTable, string atScreen)
    {
        // The table first, so that its music player plays and comes along.
        var f = new HelpFixture(SceneNames.Game, seed: p => p.SetString("backgroundMusic", atTable));
        // The seed runs after the fixture's own values, so atTable replaces the default "1" before
        // the table opens. The wait gives the track time to start.
        f.Host.Advance(0.6);
        var track = atTable == "0" ? null : "BackgroundMusic" + atTable;
        if (track is not null) Assert.Contains(f.Host.Audio.Events, e => e.Kind == "play" && e.Clip == track);
        // Only the stored value changes here; the track already playing goes on, which makes the
        // case of "2" and then "0" possible.
        f.Prefs.SetString("backgroundMusic", atScreen);
        f.ClearSounds();

        ScreenHistory.Of(f.E).Visit(SceneNames.Game);
        f.Open(SceneNames.Information);
        var info = f.Find<Information>();
        Assert.NotNull(info.musicPlayer);
        Assert.False(info.audioSource!.Loop);
        Assert.Equal(1f, info.audioSource.Volume);
        Assert.Equal("Zentaro", info.audioSource.Clip!.Name);
        Assert.Equal(atScreen != "0" ? ["play"] : [], Of(f, "Zentaro").Select(e => e.Kind));
        // The pause depends on a track playing, not on the stored setting, so it is expected for
        // "2" and "0" too.
        if (track is not null) Assert.Equal(["pause"], Of(f, track).Select(e => e.Kind));

        f.ClearSounds();
        f.Host.Key("Escape");
        f.Host.Frame();
        Assert.Equal(SceneNames.Game, f.Current);
        // Music switched off stays off; a track goes on where it was.
        if (track is not null) Assert.Equal(atScreen != "0" ? ["resume"] : [], Of(f, track).Select(e => e.Kind));
        // A new play event would mean that a track was started again instead of being resumed from
        // its pause.
        Assert.DoesNotContain(f.Host.Audio.Events, e => e.Kind == "play" && e.Clip.StartsWith("BackgroundMusic", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_music_player_the_screen_still_plays_its_jingle()
    {
        // The store is empty and no table was opened, so there is neither a music setting nor a
        // player. A missing setting counts as music on, and the jingle plays.
        var host = new HeadlessHost(1080, 2160, new MemoryPreferences());
        host.LoadScene(b =>
        {
            var o = b.Create("Information");
            o.AddComponent<AudioSource>();
            o.AddComponent<Information>(i => i.Zentaro = new AudioClip("Zentaro.ogg"));
        });
        host.Frame();
        var info = host.Engine.FindComponent<Information>()!;
        Assert.Null(info.musicPlayer);
        // With no player there is nothing to resume: the call must neither throw nor add an event
        // to the single play.
        info.ReleaseMusic();
        Assert.Equal(["play"], host.Audio.Events.Select(e => e.Kind));
    }

    [Theory]
    [InlineData("En", "Privacy Policy ")]
    [InlineData("Cn", "隐私政策")]
    [InlineData("Tw", "隱私政策")]
    [InlineData(null, "Privacy Policy ")]
    public void The_buttons_open_the_site_the_mail_and_the_policy_of_the_build_s_settings(string? language, string policyLabel)
    {
        var settings = BuildSettings.Default with { WebSiteUrl = "https://games.maker.test/", ContactMail = "play@maker.test" };
        var f = new HelpFixture(SceneNames.Information, language, settings: settings);
        var links = f.Find<OpenURL>().links;
        // The configured address ends in a slash and the link does not, so the policy's path joins
        // on with exactly one. The policy address is the same for every language here; only the
        // button's label differs.
        Assert.Equal("https://games.maker.test", links.webSiteUrl);
        Assert.Equal("https://games.maker.test/privacy-policy/008-001-en.html", links.privacyPolicyUrl);
        Assert.Equal("mailto:play@maker.test", links.contactMailUrl);

        f.ClearSounds();
        f.Tap("WebSite");
        f.Tap("Mail");
        f.Tap("PrivacyPolicy");
        // The addresses are noted in the order of the taps, so this also shows that each button
        // opens its own link.
        Assert.Equal([links.webSiteUrl, links.contactMailUrl, links.privacyPolicyUrl], f.App.Opened);
        f.Host.Frame();
        Assert.False(f.E.Alert.IsShowing);
        Assert.Equal(["Click", "Click", "Click"], f.OneShots());
        Assert.Equal(policyLabel, ScreenKit.ButtonText(f.Object("PrivacyPolicy"))!.Text);
        Assert.Contains("games.maker.test", ScreenKit.ButtonText(f.Object("WebSite"))!.Text);
        Assert.Contains("play@maker.test", ScreenKit.ButtonText(f.Object("Mail"))!.Text);
    }

    // A desktop with no browser or mail program: each button's address is shown in an alert in the
    // stored language, to be opened by hand; OK closes it and the screen goes on.
    [Theory]
    [InlineData("WebSite", "En", "No browser or mail program could open this link. Please open it yourself:\nhttps://games.maker.test")]
    [InlineData("Mail", "Cn", "无法用浏览器打开以下连结，请手动打开：\nmailto:play@maker.test")]
    [InlineData("PrivacyPolicy", "Tw", "無法用瀏覽器開啟以下連結，請手動開啟：\nhttps://games.maker.test/privacy-policy/008-001-en.html")]
    [InlineData("WebSite", null, "No browser or mail program could open this link. Please open it yourself:\nhttps://games.maker.test")]
    public void A_link_no_program_opens_shows_its_address_in_an_alert(string button, string? language, string text)
    {
        var settings = BuildSettings.Default with { WebSiteUrl = "https://games.maker.test/", ContactMail = "play@maker.test" };
        var f = new HelpFixture(SceneNames.Information, language, app: new FixedAppServices { Opens = false }, settings: settings);
        f.Tap(button);
        f.Host.Frame();
        // The three parts are an empty title, the message with the address on its own line, and
        // the button's label.
        Assert.Equal(("", text, "OK"), f.E.Alert.Showing);
        // Enter is also this screen's way back, so the last check makes sure that the key which
        // closes the alert does not leave the screen as well.
        f.Host.Key("Enter");
        Assert.False(f.E.Alert.IsShowing);
        Assert.Equal(SceneNames.Information, f.Current);
    }

    [Fact]
    public void The_addresses_come_from_the_build_s_defaults_when_no_settings_are_registered()
    {
        var f = new HelpFixture(SceneNames.Information);
        var links = f.Find<OpenURL>().links;
        // The default address is expected unchanged, which holds as long as it has no slash at its
        // end, since the link drops one.
        Assert.Equal(BuildSettings.Default.WebSiteUrl, links.webSiteUrl);
        Assert.Equal("mailto:" + BuildSettings.Default.ContactMail, links.contactMailUrl);
    }
}
