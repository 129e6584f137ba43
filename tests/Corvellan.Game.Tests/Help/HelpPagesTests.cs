/*
 * Checks that turning a page moves the index, changes the image's texture and gives the expected
 * sound, whether by button, key, wheel or direct call. Tests of the game's own scenes go through
 * HelpFixture; those that need unusual page sets build a small scene with Bare and call right and
 * left themselves. The tests walk through the pages, so each expected index depends on the turns
 * before it. Sound events pile up in the host until cleared.
 */
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Help;

/// <summary>Turning the pages of the game help and of the golden-bean help, by buttons, keys and the wheel.</summary>
public class HelpPagesTests
{
    [Fact]
    public void The_game_help_turns_both_ways_with_the_cheep_and_rejects_past_either_end()
    {
        var f = new HelpFixture(SceneNames.HelpGame);
        var help = f.Find<HelpGame>();
        var pages = help.HelpScreenTexture2D;
        // With fewer than two pages the loop below would turn nothing and the final step back
        // would have no page to land on.
        Assert.True(pages.Length >= 2);
        Assert.Equal(pages.Length - 1, help.lastPageIndex);
        var image = f.Object("MainImage").GetComponent<UiImage>()!;
        Assert.Same(pages[0], image.Sprite!.Texture);

        f.ClearSounds();
        f.Tap("Left");
        Assert.Equal(0, help.pageIndex);
        Assert.Equal(["Reject"], f.OneShots());

        for (var i = 1; i < pages.Length; i++)
        {
            f.ClearSounds();
            f.Tap("Right");
            Assert.Equal(i, help.pageIndex);
            Assert.Same(pages[i], image.Sprite!.Texture);
            Assert.Equal(["Cheep"], f.OneShots());
        }
        f.ClearSounds();
        f.Tap("Right");
        Assert.Equal(pages.Length - 1, help.pageIndex);
        Assert.Same(pages[^1], image.Sprite!.Texture);
        Assert.Equal(["Reject"], f.OneShots());

        // Had the refused turn still raised the index, this step back would land on the last page
        // instead of the one before it.
        f.Tap("Left");
        Assert.Equal(pages.Length - 2, help.pageIndex);
        Assert.Same(pages[^2], image.Sprite!.Texture);
    }

    [Fact]
    public void Keys_and_the_wheel_turn_the_pages_and_Enter_is_the_right_button()
    {
        var f = new HelpFixture(SceneNames.HelpGame);
        var help = f.Find<HelpGame>();
        // The index runs 0, 1, 2, 1, 2, 0 through the whole-notch steps, so the help needs at
        // least three pages.
        f.Host.Key("Right");
        Assert.Equal(1, help.pageIndex);
        f.Host.Key("Enter");
        Assert.Equal(2, help.pageIndex);
        f.Host.Key("Left");
        Assert.Equal(1, help.pageIndex);
        f.Host.Wheel(-1);   // towards the player: the next page
        Assert.Equal(2, help.pageIndex);
        f.Host.Wheel(2);    // two notches away: two pages back
        Assert.Equal(0, help.pageIndex);
        // A smooth wheel's small steps add up to a notch; a step the other way starts afresh.
        f.Host.Wheel(-0.5f);
        Assert.Equal(0, help.pageIndex);
        f.Host.Wheel(-0.5f);
        Assert.Equal(1, help.pageIndex);
        // After each change of direction just 0.6 of a notch is counted, too little for a page.
        // Without the step back between them, the two steps of -0.6 would add up to 1.2 and turn
        // one.
        f.Host.Wheel(-0.6f);
        f.Host.Wheel(0.6f);
        f.Host.Wheel(-0.6f);
        Assert.Equal(1, help.pageIndex);
    }

    [Fact]
    public void A_huge_turn_of_the_wheel_turns_at_most_a_few_pages_in_a_frame_and_the_game_goes_on()
    {
        var f = new HelpFixture(SceneNames.HelpGame);
        var help = f.Find<HelpGame>();
        f.ClearSounds();
        f.Host.Wheel(-1000);
        // To the last page, then a reject for each page beyond it, as far as the frame's limit.
        Assert.Equal(help.lastPageIndex, help.pageIndex);
        // Starting from page 0, lastPageIndex of the allowed turns succeed and the rest are
        // rejected: a last index of 4 and a limit of 10 would give 6 rejects. The limit must not
        // be below lastPageIndex, or the last page is not reached in one frame.
        Assert.Equal(PageKeys.MaxWheelPagesPerFrame - (help.lastPageIndex), f.OneShots().Count(s => s == "Reject"));
        // Turns too large for a float to count down by one (a script's "wheel 99999999999") end too.
        f.Host.Wheel(1e11f);
        Assert.Equal(0, help.pageIndex);
        // Near 3e7 neighbouring floats are 2 apart, so taking 1 away rounds back to the same
        // number; near 1e11 they are 8192 apart. A loop that counts such a value down by one would
        // never end.
        f.Host.Wheel(-3e7f);
        Assert.Equal(help.lastPageIndex, help.pageIndex);
    }

    /// <summary>A bare help with the given pages, the sound on.</summary>
    private static (HeadlessHost Host, HelpGame Help, UiImage Image) Bare(params Texture[] pages)
    {
        // The sound setting has to be in the store before the scene runs, as the tests compare the
        // sounds played.
        var prefs = new MemoryPreferences();
        prefs.SetString("IsSoundEffect", "True");
        var host = new HeadlessHost(1080, 2160, prefs);
        UiImage? image = null;
        host.LoadScene(b =>
        {
            var s = b.Create("Sounder");
            s.AddComponent<AudioSource>();
            s.AddComponent<Sounder>(x =>
            {
                // The events are compared by clip name, so both clips are given the names the
                // tests expect.
                x.RejectSound = new AudioClip("Reject.wav") { Name = "Reject" };
                x.CheepSound = new AudioClip("Cheep.wav") { Name = "Cheep" };
            });
            var page = b.Create("MainImage");
            page.AddComponent<UiRect>();
            image = page.AddComponent<UiImage>();
            // Image and pages are set while the scene is being built, so they are in place when
            // the frame below first runs the component.
            b.Create("HelpGame").AddComponent<HelpGame>(h => { h.mainImage = image; h.HelpScreenTexture2D = pages; });
        });
        host.Frame();
        return (host, host.Engine.FindComponent<HelpGame>()!, image!);
    }

    private static string[] OneShots(HeadlessHost h) => h.Audio.Events.Where(e => e.Kind == "oneshot").Select(e => e.Clip).ToArray();

    [Fact]
    public void A_help_of_one_page_rejects_both_ways_and_a_help_of_none_does_not_break()
    {
        var (host, help, _) = Bare(Texture.Solid(Color.White, 10, 15));
        help.right();
        help.left();
        Assert.Equal(0, help.pageIndex);
        Assert.Equal(["Reject", "Reject"], OneShots(host));

        var (none, empty, _) = Bare();
        // The last index is the page count less one, so no pages give -1. Both turns then have to
        // end in a reject, as there is no page to show.
        Assert.Equal(-1, empty.lastPageIndex);
        empty.right();
        empty.left();
        Assert.Equal(["Reject", "Reject"], OneShots(none));
    }

    [Fact]
    public void A_page_larger_than_the_first_is_shown_cut_to_the_first_s_size_from_its_bottom_left()
    {
        var (_, help, image) = Bare(Texture.Solid(Color.White, 100, 150), Texture.Solid(Color.White, 120, 200));
        Assert.Equal((100f, 150f), (help.pageWidth, help.pageHeight));
        help.right();
        var sprite = image.Sprite!;
        // Regions count from the top-left: the bottom-left 100 x 150 of a 120 x 200 page starts 50 down.
        Assert.Equal(new Platform.Rect(0, 50, 100, 150), sprite.Region);
        // The same cut as fractions of the page: 50 / 200 = 0.25 down, 100 / 120 wide and 150 /
        // 200 = 0.75 high.
        Assert.Equal(new Platform.Rect(0, 0.25f, 100 / 120f, 0.75f), sprite.Uv);
    }

    [Fact]
    public void The_golden_bean_help_turns_its_three_pages_silently_and_does_nothing_at_the_ends()
    {
        var f = new HelpFixture(SceneNames.HelpRegister);
        var help = f.Find<HelpRegister>();
        var image = f.Object("MainImage").GetComponent<UiImage>()!;
        Assert.Equal(2, help.lastPageIndex);
        Assert.Equal(3, help.registerPages.Length);
        f.ClearSounds();

        f.Tap("Left");
        Assert.Equal(0, help.pageIndex);
        f.Tap("Right");
        f.Tap("Right");
        Assert.Equal(2, help.pageIndex);
        // The field names count from one and the index from zero, so index 2 shows HelpRegister03.
        Assert.Same(help.HelpRegister03, image.Sprite!.Texture);
        f.Tap("Right");
        Assert.Equal(2, help.pageIndex);
        f.Tap("Left");
        Assert.Equal(1, help.pageIndex);
        Assert.Same(help.HelpRegister02, image.Sprite!.Texture);
        // Nothing was cleared since before the first tap, so this covers all five taps, the two
        // refused at the ends included.
        Assert.Empty(f.OneShots());
    }
}
