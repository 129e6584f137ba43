/*
 * Runs the built game as a separate process and judges it only by what it leaves behind: exit
 * code, output streams, preference database and log file. Each test makes its own temporary
 * directory, usually writes an input script there, and hands both to Run, which starts the process
 * and waits for it. Run also places the game's state directory inside the data directory, which is
 * why the tests look for the log under data/state.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Corvellan.Game.Tests.Executable;

/// <summary>The real executable, run headless from an input script.</summary>
public class HeadlessRunTests
{
    /// <summary>
    /// Finds the game's assembly from the location of the running tests, so a Debug test run starts
    /// the Debug build. CrashTests uses it as well.
    /// </summary>
    internal static string ExecutablePath()
    {
        // The test project builds the executable next to itself in the same configuration.
        var here = AppContext.BaseDirectory; // .../tests/Corvellan.Game.Tests/bin/<cfg>/net10.0/
        // The base directory ends in bin/<cfg>/net10.0/, so the parent's name is the
        // configuration, for example "Debug".
        var cfgDir = new DirectoryInfo(here).Parent!.Name;
        // Climbs until a directory holds the solution file; going past the top of the file system
        // leaves null, which the assertion below reports.
        var root = new DirectoryInfo(here);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Corvellan.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var dll = Path.Combine(root!.FullName, "src", "Corvellan", "bin", cfgDir, "net10.0", "Corvellan.dll");
        Assert.True(File.Exists(dll), $"the executable was not built at {dll}");
        return dll;
    }

    /// <summary>
    /// Passes the data directory first and then the caller's arguments, and returns once the
    /// process has ended. The directory needn't exist yet: the tests pass a "data" path that they
    /// haven't created.
    /// </summary>
    internal static (int Code, string Out, string Err) Run(string dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(ExecutablePath());
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keeps the log of each run apart from other runs and from the user's own state directory.
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dataDir, "state");
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // child that filled a pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed. Assert.Fail throws, so the exit code
        // below is read only from a process that has ended.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the run did not end"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string TempDir()
    {
        // The random part keeps tests that run at the same time from sharing a store or a script.
        var d = Path.Combine(Path.GetTempPath(), "corvellan-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void A_scripted_headless_run_on_a_fresh_data_dir_leaves_the_option_defaults_in_the_store()
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "run.txt");
        // This script has no quit command: the run must end by itself, with code 0, when the
        // script is used up.
        File.WriteAllText(script, "wait 0.5\ntap 0.5 0.5\nwait 0.2\n");
        var (code, _, err) = Run(Path.Combine(dir, "data"), "--headless", "--seed", "7", "--size", "540x1080", "--script", script);
        Assert.True(code == 0, err);

        var values = new Dictionary<string, object>();
        // Read-only mode makes a missing database an error instead of creating an empty one, and
        // without pooling the file is released on dispose.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(dir, "data", "preferences.db")};Mode=ReadOnly;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, value FROM preferences";
            using var r = cmd.ExecuteReader();
            while (r.Read()) values[r.GetString(0)] = r.GetValue(1);
        }
        // The options are stored as text, even the number and the booleans; an integer 1 would
        // come back as a long and fail here.
        Assert.Equal("1", values["backgroundMusic"]);
        Assert.Equal("True", values["IsSoundEffect"]);
        Assert.Equal("Black", values["Theme"]);
        Assert.Equal("True", values["IsTransparentCup"]);
        // No language may be written until one is chosen.
        Assert.False(values.ContainsKey("Language"));
    }

    /// <summary>
    /// Both cases play the same script, so the flag is the only difference. Comparing with verbose
    /// also proves that the sound lines are absent without it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_verbose_log_of_a_headless_run_names_the_sounds_played(bool verbose)
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "round.txt");
        File.WriteAllText(script, "wait 1\nkey Space\nwait 2\nquit\n");
        string[] args = ["--headless", "--offline", "--scene", "Game", "--seed", "3", "--size", "540x1080", "--script", script];
        var (code, stdout, err) = Run(Path.Combine(dir, "data"), verbose ? [.. args, "--verbose"] : args);
        Assert.True(code == 0, err);
        // The table's music and its first effects.
        Assert.Equal(verbose, stdout.Contains("Sound play BackgroundMusic1", StringComparison.Ordinal));
        Assert.Equal(verbose, stdout.Contains("Sound CupHit", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scripted_loss_of_focus_pauses_the_game_and_its_return_asks_for_an_interstitial()
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "focus.txt");
        File.WriteAllText(script, "wait 3.5\nfocus off\nfocus on\nwait 0.5\nquit\n");
        var (code, _, err) = Run(Path.Combine(dir, "data"), "--headless", "--scene", "Game", "--size", "540x1080", "--script", script);
        Assert.True(code == 0, err);
        var log = File.ReadAllLines(Path.Combine(dir, "data", "state", "corvellan", "corvellan.log"));
        // Log lines carry a prefix, so only their ends are compared. A missing line gives -1,
        // which the check on the two positions rejects.
        var paused = Array.FindIndex(log, l => l.EndsWith("OnApplicationPause : True", StringComparison.Ordinal));
        var resumed = Array.FindIndex(log, l => l.EndsWith("OnApplicationPause : False", StringComparison.Ordinal));
        Assert.True(paused >= 0 && resumed > paused, string.Join("\n", log));
        // Asked for at the first tick, 3 s after the table opened and on the return; no network has one.
        Assert.Equal(3, log.Count(l => l.EndsWith("ji3 ---> 插屏準未準備好", StringComparison.Ordinal)));
        // The count alone wouldn't show when the requests came; this ties one of them to the line
        // right after the return.
        Assert.Contains("ji3", log[resumed + 1]);
    }

    // The loading screen on a fresh store goes on to the table; the keypad's Enter (as a script names
    // it) is Enter: the welcome screen's play button.
    [Theory]
    [InlineData("Loading", "wait 4\nquit\n", "Game")]
    [InlineData("Welcome", "wait 1\nkey KeypadEnter\nwait 1\nquit\n", "Loading")]
    public void A_run_from_a_fresh_store_goes_on_from_the_first_screen(string scene, string scriptText, string next)
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "run.txt");
        File.WriteAllText(script, scriptText);
        var (code, _, err) = Run(Path.Combine(dir, "data"), "--headless", "--scene", scene, "--size", "540x1080", "--script", script);
        Assert.True(code == 0, err);
        var log = File.ReadAllLines(Path.Combine(dir, "data", "state", "corvellan", "corvellan.log"));
        // Matching anywhere in the log is enough, since other scenes may open before or after this
        // one.
        Assert.Contains(log, l => l.EndsWith($"INFO Scene \"{next}\" opens.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_screenshot_a_headless_run_cannot_take_is_told_on_the_error_output()
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "shot.txt");
        var picture = Path.Combine(dir, "a.png");
        File.WriteAllText(script, $"wait 0.5\nshot {picture}\nquit\n");
        var (code, _, err) = Run(Path.Combine(dir, "data"), "--headless", "--script", script);
        Assert.Equal(0, code);
        // The whole error output is compared, so any further message there fails the test,
        // although the run itself counts as successful.
        Assert.Equal($"The script asked for a screenshot ({picture}), which needs the window; none was taken.", err.Trim());
        Assert.False(File.Exists(picture));
    }

    [Theory]
    [InlineData("wait 1\ntap 0.5\n", 3, "line 2")]
    [InlineData("", 64, "Unknown option")]
    public void Bad_input_stops_the_run_with_a_message(string scriptText, int expectedCode, string message)
    {
        var dir = TempDir();
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllText(script, scriptText);
        var args = expectedCode == 64
            ? new[] { "--headless", "--no-such-option" }
            : new[] { "--headless", "--script", script };
        var (code, _, err) = Run(Path.Combine(dir, "data"), args);
        Assert.Equal(expectedCode, code);
        Assert.Contains(message, err);
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_stops_the_game_with_exit_code_2()
    {
        var dir = TempDir();
        // A regular file stands where a parent directory is needed, so "data" can't be created
        // beneath it whatever the user's permissions.
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");
        var (code, _, err) = Run(Path.Combine(file, "data"), "--headless");
        Assert.Equal(2, code);
        Assert.Contains(Path.Combine(file, "data"), err);
        // The message must name the option as well as the path, so that the player learns how to
        // choose another place.
        Assert.Contains("--data-dir", err);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }
}
