/*
 * Tests the input script from text to effect. InputScript turns lines into commands that keep
 * their line number, and ScriptPlayer issues them to an IScriptTarget as game time passes. The
 * targets here write each call into a list, so order and timing are checked by comparing lists.
 * One test drives the player through a real HeadlessHost frame loop, the others call Update with
 * times of their own. The last tests add a command through a verb table, which Parse takes beside
 * its built-in ones.
 */
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.Core;

public class InputScriptTests
{
    [Theory]
    [InlineData("tap 0.5", 1, "tap takes two fractions")]
    [InlineData("wait 1\nwait -2", 2, "negative")]
    [InlineData("# fine\n\nfly 1 2", 3, "unknown command")]
    [InlineData("tap 1.5 0.2", 1, "fractions")]
    [InlineData("accel 0 -1", 1, "accel takes three")]
    [InlineData("wait 1\nup now", 2, "no arguments")]
    [InlineData("key", 1, "key takes one name")]
    [InlineData("wait abc", 1, "not a number")]
    [InlineData("wheel", 1, "wheel takes one number")]
    [InlineData("wheel up", 1, "not a number")]
    [InlineData("focus", 1, "focus takes on or off")]
    [InlineData("focus away", 1, "focus takes on or off")]
    public void A_malformed_line_is_reported_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith($"input script line {line}:", e.Message);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "\n")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "\r\n")]
    [InlineData(new byte[0], "\r\n")]
    public void A_script_file_saved_with_a_byte_order_mark_or_windows_line_ends_reads_as_written(byte[] mark, string lineEnd)
    {
        // The random name keeps test runs at the same time from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), $"corvellan-script-{Guid.NewGuid():N}.txt");
        try
        {
            // Written as raw bytes so that the mark and line ends are exactly those of the row. A
            // mark left in the text would make the first word an unknown command, and a stray \r
            // would become part of "Space".
            File.WriteAllBytes(path, [.. mark, .. System.Text.Encoding.UTF8.GetBytes($"wait 1{lineEnd}key Space{lineEnd}quit{lineEnd}")]);
            var errors = new StringWriter();
            var script = InputScript.Load(path, errors);
            Assert.Equal("", errors.ToString());
            Assert.NotNull(script);
            // Requires exactly three commands, so the final line end must not add one. Records
            // compare by value, line number included.
            Assert.Collection(script,
                c => Assert.Equal(new ScriptCommand.WaitFor(1, 1), c),
                c => Assert.Equal(new ScriptCommand.Key(2, "Space"), c),
                c => Assert.Equal(new ScriptCommand.Quit(3), c));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Notes each call with the time in Now, which the test loop has to set before it runs the
    /// player.
    /// </summary>
    private sealed class Target : IScriptTarget
    {
        public readonly List<string> Seen = new();
        public double Now;
        public void Down(Vector2 p) => Seen.Add($"{Now:0.00} down {p.X} {p.Y}");
        public void Move(Vector2 p) => Seen.Add($"{Now:0.00} move {p.X} {p.Y}");
        public void Up() => Seen.Add($"{Now:0.00} up");
        public void Key(string name, bool down) => Seen.Add($"{Now:0.00} key {name} {(down ? "down" : "up")}");
        public void Wheel(float notches) => Seen.Add($"{Now:0.00} wheel {notches}");
        public void Accelerometer(Vector3 r) => Seen.Add($"{Now:0.00} accel {r.X} {r.Y} {r.Z}");
        public void Screenshot(string path) => Seen.Add($"{Now:0.00} shot {path}");
        public void Quit() => Seen.Add($"{Now:0.00} quit");
        public void Focus(bool focused) => Seen.Add($"{Now:0.00} focus {(focused ? "on" : "off")}");
    }

    // A slow frame (a screenshot of a big window on a busy machine) advances the game by at most the engine's
    // longest step: the commands looked ahead to must be those of the time the frame really reaches.
    [Fact]
    public void A_slow_frame_brings_no_later_command_forward()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var player = new ScriptPlayer(InputScript.Parse("wait 0.45\nkey A"), host.Screen);
        var t = new Target();
        for (var frame = 0; frame < 6 && t.Seen.Count == 0; frame++)
        {
            // The first frame is short and starts the script's clock at about 0.017. Each later
            // one asks for 2 s but moves the game by only 0.25 s.
            var seconds = frame == 0 ? 1.0 / 60 : 2.0;
            t.Now = host.Now;
            // Must come before Frame: the player works out from the engine how far this frame will
            // really get, and issues what falls due in it.
            player.BeforeFrame(host.Engine, seconds, t);
            host.Frame(seconds);
        }
        // The wait ends at 0.47 of game time; the slow frames reach 0.27 and then 0.52, so A goes down before the
        // second of them, not before the first.
        Assert.Equal(new[] { "0.27 key A down" }, t.Seen);
    }

    [Fact]
    public void Commands_run_in_order_on_the_game_clock_with_positions_from_the_bottom_left()
    {
        var script = InputScript.Parse("""
            # a comment line
            wait 0.5        # then a tap at the top-left quarter
            tap 0.25 0.25
            accel 0.5 -1 0
            key Space
            down 1 1
            move 0.5 0.5
            up
            wheel -2
            shot out/a b.png
            focus off
            FOCUS On
            quit
            wait 9
            """);
        var player = new ScriptPlayer(script, new Screen(1000, 2000));
        var t = new Target();
        // The limit of 120 frames ends the loop if the script never finishes.
        for (var frame = 0; frame < 120 && !player.Finished; frame++)
        {
            t.Now = frame * 0.05;
            player.Update(t.Now, t);
        }
        // Script fractions run from the top, target positions from the bottom: 0.25 of 2000 down
        // gives y = 1500, and "down 1 1" gives y = 0. A tap or key press is released one frame
        // after it goes down, which delays the commands behind it. The path after "shot" keeps its
        // space.
        Assert.Equal(new[]
        {
            "0.50 down 250 1500", "0.55 up", "0.60 accel 0.5 -1 0", "0.60 key Space down", "0.65 key Space up",
            "0.70 down 1000 0", "0.75 move 500 1000", "0.80 up", "0.85 wheel -2", "0.90 shot out/a b.png", "0.95 focus off", "1.00 focus on", "1.05 quit",
        }, t.Seen);
        // Quit ends the script even though "wait 9" is still to come.
        Assert.True(player.Finished);
    }

    // A host's own command: "hold N" keeps the commands after it waiting for N asks.
    private sealed record Hold(int Line, int Times) : ScriptCommand(Line);

    /// <summary>
    /// words[0] is the verb itself, so a length of 2 means one argument. Number raises the "not a
    /// number" error with the line passed to it.
    /// </summary>
    private static readonly Dictionary<string, ScriptVerb> HoldVerb = new()
    {
        ["hold"] = static (line, words) => words.Length == 2
            ? new Hold(line, (int)InputScript.Number(line, words[1]))
            : throw new InputScriptException(line, "hold takes one number"),
    };

    private sealed class HoldingTarget : IScriptTarget
    {
        public readonly List<string> Seen = new();
        public int Asked;
        public void Down(Vector2 p) => Seen.Add("down");
        public void Move(Vector2 p) { }
        public void Up() => Seen.Add("up");
        public void Key(string name, bool down) { }
        public void Wheel(float notches) { }
        public void Accelerometer(Vector3 r) { }
        public void Screenshot(string path) { }
        public void Quit() => Seen.Add("quit");
        /// <summary>
        /// Called once per update while the command is current; false keeps the script waiting.
        /// Target above does without this method, so the interface must supply a default.
        /// </summary>
        public bool Run(ScriptCommand command, double now)
        {
            var hold = Assert.IsType<Hold>(command);
            Seen.Add($"hold {++Asked}");
            // With "hold 3" the answers are false, false, true.
            return Asked >= hold.Times;
        }
    }

    [Fact]
    public void A_hosts_own_command_is_parsed_by_its_verb_and_holds_the_script_until_its_target_is_done()
    {
        // HOLD in capitals must find the lower-case "hold" entry, as FOCUS does for a built-in
        // command.
        var script = InputScript.Parse("tap 0.5 0.5\nHOLD 3\nquit", HoldVerb);
        var player = new ScriptPlayer(script, new Screen(100, 100));
        var t = new HoldingTarget();
        for (var frame = 0; frame < 20 && !player.Finished; frame++) player.Update(frame * 0.05, t);
        // Quit appears only after the third ask, which shows that nothing behind the hold ran
        // early.
        Assert.Equal(["down", "up", "hold 1", "hold 2", "hold 3", "quit"], t.Seen);
    }

    /// <summary>
    /// Built-in commands keep working beside the host's verbs, and errors count lines across both
    /// kinds.
    /// </summary>
    [Theory]
    [InlineData("wait 1\nhold", 2, "hold takes one number")]
    [InlineData("hold x", 1, "not a number")]
    [InlineData("wait 1\nwait 1\nfly", 3, "unknown command")]
    public void A_malformed_line_of_a_hosts_command_is_reported_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, HoldVerb));
        Assert.Equal(line, e.Line);
        Assert.Contains(message, e.Message);
        // Without the host's verbs its command is unknown.
        Assert.Throws<InputScriptException>(() => InputScript.Parse("hold 2"));
    }
}
