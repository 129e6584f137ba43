/*
 * Checks the work a RaylibUiRenderer does before its first frame, with in-memory services in place
 * of a window. EngineWith loads a scene of texts, PrepareFirstFrame goes through that engine, and
 * the tests then read the renderer's codepoint count or its log. Unreadable font files must end in
 * a log line, not an exception.
 */
using System.Numerics;
using Corvellan.Game.Scenes;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.EndToEnd.Tests.Window;

/// <summary>What the start readies for the first frame off the window's thread, without a window.</summary>
public class FirstFrameReadyTests
{
    /// <summary>
    /// Each pair becomes one text object under a shared canvas, and the scene is loaded before the
    /// engine is returned, so callers can pass it straight to PrepareFirstFrame.
    /// </summary>
    private static Engine EngineWith(params (string Text, bool Active)[] texts)
    {
        var log = new MemoryLog();
        var engine = new Engine(new EngineServices
        {
            Screen = new Screen(540, 1080),
            Preferences = new MemoryPreferences(),
            Log = log,
            Random = new SeededRandom(0),
            App = new FixedAppServices(),
            Alert = new AlertService(log),
        });
        engine.Scenes.Register("Texts", b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<Canvas>();
            for (var i = 0; i < texts.Length; i++)
            {
                var (text, active) = texts[i];
                var o = b.Create("Text" + i, canvas);
                o.AddComponent<UiRect>(r => r.Size = new Vector2(500, 100));
                o.AddComponent<UiText>(t => { t.Text = text; t.Font = ScreenKit.Regular; });
                // The hidden object still carries its text and font, so a lookup that ignored the
                // active state would count its characters too.
                if (!active) o.SetActive(false);
            }
        });
        engine.Scenes.LoadNow("Texts");
        return engine;
    }

    [Fact]
    public void The_characters_of_the_shown_texts_and_only_those_are_looked_up_before_the_first_frame()
    {
        using var ui = new RaylibUiRenderer(new MemoryLog(), ScreenKit.Regular);
        ui.PrepareFirstFrame(EngineWith(("简体中文", true), ("繁體中文", false), ("Play 2 of 3", true)));
        var file = FontFile.Load(ScreenKit.Regular.Path);
        var digits = Enumerable.Range('0', 10).Count(c => file.Has(c));
        // Pins the digits' share, so the total below is exactly 10 + 4 + 6 = 20.
        Assert.Equal(10, digits);
        // 简 体 中 文 and P l a y o f beside the ten digits every atlas holds (the space needs no glyph);
        // 繁 and 體 are on a hidden text.
        Assert.Equal(digits + 4 + 6, ui.Fonts.CodepointCount(ScreenKit.Regular));
    }

    [Fact]
    public void Font_files_that_cannot_be_read_are_left_for_the_frame_to_report()
    {
        var missing = Path.Combine(Path.GetTempPath(), $"corvellan-no-font-{Environment.ProcessId}.ttf");
        var notAFont = Path.GetTempFileName();
        try
        {
            File.WriteAllText(notAFont, "not a font");
            // Nothing is returned or logged here to check: an exception escaping the call, whether
            // from a bad path or the open generic type, fails the test.
            RaylibUiRenderer.ReadyAhead([missing, notAFont, GameAssets.RegularFontPath], [typeof(RaylibUiRenderer), typeof(List<>)]);
            var log = new MemoryLog();
            // Only the renderer gets this log and the missing font; the engine logs elsewhere and
            // its text uses ScreenKit.Regular.
            using var ui = new RaylibUiRenderer(log, new Font(missing));
            ui.PrepareFirstFrame(EngineWith(("x", true)));
            Assert.Contains(log.Lines, l => l.Contains(missing, StringComparison.Ordinal));
        }
        finally { File.Delete(notAFont); }
    }
}
