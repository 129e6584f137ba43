using Corvellan.EndToEnd.Tests.Infrastructure;

namespace Corvellan.EndToEnd.Tests.Options;

/// <summary>The options menu in the real game window, driven by an input script.</summary>
[Collection("Display")]
public class OptionsInWindowTests(Display display)
{
    [Fact]
    public void The_menu_changes_the_theme_in_the_middle_of_a_round()
    {
        // 1080 x 2160: the settings group starts at 0.1 H; the Blue button's middle is 0.2 W + 0.1125 W in.
        const string script = """
            wait 2
            key Space
            wait 2.5
            shot {dir}/before.png
            key Escape
            wait 0.5
            shot {dir}/menu.png
            tap 0.3125 0.15625
            wait 0.4
            key Escape
            wait 0.5
            shot {dir}/after.png
            quit
            """;
        // The table straight away: a fresh store would open on the language screen.
        using var run = GameWindowRun.Start(display, "1080x2160", script, null, "--scene", "Game");
        {
            var before = Png.Load(run.Shot("before"));
            var menu = Png.Load(run.Shot("menu"));
            var after = Png.Load(run.Shot("after"));

            // The background above the table: dark grey in the black theme, blue once the menu chose blue
            // and closed again (open, its red frame would cover this region).
            var bgBefore = GameWindowRun.Mean(before, 0.05f, 0.2f, 0.3f, 0.3f);
            var bgAfter = GameWindowRun.Mean(after, 0.05f, 0.2f, 0.3f, 0.3f);
            Assert.True(Math.Abs(bgBefore.B - bgBefore.R) < 25, $"black theme background {bgBefore}");
            Assert.True(bgAfter.B > bgAfter.R + 60 && bgAfter.B > bgAfter.G + 30, $"blue theme background {bgAfter}");

            // The menu was open over the table: its red settings frame where the theme buttons sit.
            var frame = GameWindowRun.Mean(menu, 0.06f, 0.1f + 0.6f / 2 * 0.3f, 0.09f, 0.1f + 0.6f / 2 * 0.4f);
            Assert.True(frame.R > frame.G + 30 && frame.R > frame.B + 30, $"settings frame {frame}");
        }
    }
}
