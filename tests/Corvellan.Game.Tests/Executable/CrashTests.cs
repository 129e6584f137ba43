using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;
using Microsoft.Data.Sqlite;

namespace Corvellan.Game.Tests.Executable;

/// <summary>
/// The real executable, killed (SIGKILL) again and again while it plays rounds on one data directory,
/// each kill at another moment of a round. After every kill the store must be sound and hold whole
/// rounds only: lifetime totals in threes (3 per opened round), the four seats' balances moved by
/// whole settlements, and the beans spent by rounds started, never more than one round ahead.
/// </summary>
public class CrashTests
{
    private const int W = 540, H = 1080;
    private const int StartBeans = 100_000;
    private const int Stake = 10;

    private const int Kills = 30;

    [Fact]
    public void A_store_killed_at_many_points_of_its_rounds_holds_whole_rounds_after_every_kill()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvellan-crash-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        var script = Path.Combine(dir, "rounds.txt");
        Directory.CreateDirectory(dir);
        File.WriteAllText(script, RoundsScript(200));
        using (var seed = SqlitePreferences.Open(data, new MemoryLog(), () => DateTime.UtcNow))
            seed.SetInt(PreferenceKeys.GoldenBeans, StartBeans);

        var random = new Random(11);
        var (opened, abandoned) = (0, 0);
        var delays = new List<double>();
        var syncKills = 0;
        var canWatch = SyncCalls.Length > 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { HeadlessRunTests.ExecutablePath(), "--headless", "--verbose", "--offline", "--scene", GameScene.Name, "--data-dir", data,
                         "--size", $"{W}x{H}", "--seed", (100 + kill).ToString(CultureInfo.InvariantCulture), "--script", script })
                psi.ArgumentList.Add(a);
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            // Killed after the n-th bean taken, somewhere within the round that follows: the kills fall
            // before, during and after the bean's write and the settlement's.
            var beansToSee = random.Next(1, 4);
            var clock = Stopwatch.StartNew();
            var last = TimeSpan.Zero;
            var period = TimeSpan.FromMilliseconds(150);
            while (beansToSee > 0 && p.StandardOutput.ReadLine() is { } line)
            {
                if (!line.Contains("金豆")) continue;
                if (last != TimeSpan.Zero) period = clock.Elapsed - last;
                last = clock.Elapsed;
                beansToSee--;
            }
            Assert.False(p.HasExited, $"run {kill} ended by itself (exit code {(p.HasExited ? p.ExitCode : 0)})");
            if (kill % 2 == 0 || SyncCalls.Length == 0)
            {
                var delay = random.NextDouble() * period.TotalMilliseconds;
                delays.Add(delay / period.TotalMilliseconds);
                Thread.Sleep(TimeSpan.FromMilliseconds(delay));
            }
            else
            {
                // The rest die inside the k-th flush to disk of the round (the bean's, then the settlement's).
                switch (KillInSync(p, random.Next(1, 5), period * 2))
                {
                    case true: syncKills++; break;
                    case null: canWatch = false; break;
                }
            }
            p.Kill();
            p.WaitForExit();

            var store = ReadStore(Path.Combine(data, SqlitePreferences.FileName));
            int Get(string k) => store.TryGetValue(k, out var v) ? (int)(long)v : 0;
            var totals = Pictures.All.Sum(x => Get(PreferenceKeys.Total(x)));
            Assert.True(totals % 3 == 0, $"kill {kill}: the lifetime totals add up to {totals}, not a multiple of 3");
            Assert.True(totals / 3 >= opened, $"kill {kill}: opened rounds went back from {opened} to {totals / 3}");
            opened = totals / 3;
            var spentAhead = StartBeans - opened - Get(PreferenceKeys.GoldenBeans);
            Assert.True(spentAhead - abandoned is 0 or 1,
                $"kill {kill}: {StartBeans - Get(PreferenceKeys.GoldenBeans)} beans spent for {opened} opened rounds and {abandoned} rounds cut short before");
            abandoned = spentAhead;
            var balance = Get(PreferenceKeys.SeatBalance(Seats.Player1));
            Assert.All(Seats.All, seat => Assert.Equal(balance, Get(PreferenceKeys.SeatBalance(seat))));
            // A seat moves by 10 x (fish shown) in a round with fish, by -10 in a round without.
            var noFish = Stake * Get(PreferenceKeys.TotalFish) - balance;
            Assert.True(noFish % Stake == 0 && noFish / Stake <= opened && noFish >= 0,
                $"kill {kill}: balance {balance} with {Get(PreferenceKeys.TotalFish)} fish in {opened} rounds");
        }
        Assert.True(opened >= Kills, $"only {opened} rounds were opened in {Kills} runs");
        // The kills fell all over the round, not at one moment of it, and many inside a flush to disk.
        Assert.True(delays.Min() < 0.2 && delays.Max() > 0.8, string.Join(", ", delays));
        // Where the system lets a process watch another's system calls.
        if (canWatch) Assert.True(syncKills >= Kills / 4, $"only {syncKills} kills fell inside a flush to disk");
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>The system calls that flush a file to disk (fsync, fdatasync) on this machine; none where unknown.</summary>
    private static readonly string[] SyncCalls = System.Runtime.InteropServices.RuntimeInformation.OSArchitecture switch
    {
        _ when !OperatingSystem.IsLinux() => [],
        System.Runtime.InteropServices.Architecture.X64 => ["74", "75"],
        System.Runtime.InteropServices.Architecture.Arm64 => ["82", "83"],
        _ => [],
    };

    /// <summary>
    /// Watches the store's writer thread until it is inside its <paramref name="nth"/> flush to disk and
    /// answers true then (the caller kills the process there), false when <paramref name="limit"/>
    /// passes first, null when the system does not let the thread be watched.
    /// </summary>
    private static bool? KillInSync(Process p, int nth, TimeSpan limit)
    {
        string? syscall = null;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{p.Id}/task"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith("Preference writ", StringComparison.Ordinal))
                        syscall = Path.Combine(task, "syscall");
                }
                catch (IOException) { }
            }
        }
        catch (DirectoryNotFoundException) { return false; }
        if (syscall is null) return null;

        var clock = Stopwatch.StartNew();
        var wasIn = false;
        var buffer = new byte[64];
        while (clock.Elapsed < limit)
        {
            int n;
            try
            {
                using var f = new FileStream(syscall, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
                n = f.Read(buffer);
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return null; }
            var call = System.Text.Encoding.ASCII.GetString(buffer, 0, n);
            var space = call.IndexOf(' ');
            var inSync = space > 0 && SyncCalls.Contains(call[..space]);
            if (inSync && !wasIn && --nth == 0) return true;
            wasIn = inSync;
        }
        return false;
    }

    /// <summary>The store's rows, after SQLite's own integrity check of the file.</summary>
    private static Dictionary<string, object> ReadStore(string path)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using (var check = c.CreateCommand())
        {
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar());
        }
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, value FROM preferences";
        using var r = cmd.ExecuteReader();
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        while (r.Read()) values[r.GetString(0)] = r.GetValue(1);
        return values;
    }

    /// <summary>Rounds of a fixed shape: every seat stakes 10 on Fish, so the four balances always move alike.</summary>
    internal static string RoundsScript(int rounds)
    {
        var l = new HudLayout(W, H);
        var host = new HeadlessHost(W, H);
        host.LoadScene(GameScene.Build, GameScene.Name);
        host.Frame();
        host.Engine.FindComponent<ChipsParent>()!.showChips();
        host.Frame();
        var cam = Camera.Main(host.Engine)!;
        var chips = host.Engine.FindComponents<Chip>().Where(c => c.ChipValue == Stake)
            .ToDictionary(c => c.Player, c => cam.WorldToScreenPoint(c.Transform.Position));

        var s = new StringBuilder();
        string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        void Tap(Rect r) => s.AppendLine($"tap {F((r.X + r.Width / 2) / W)} {F((r.Y + r.Height / 2) / H)}");
        void Hold()
        {
            var a = l.shakeAreaRect; // from the bottom-left
            s.AppendLine($"down {F((a.X + a.Width / 2) / W)} {F((H - a.Y - a.Height / 2) / H)}\nwait 1\nup");
        }
        var down = new Rect(0, 0.5f * H, W, 0.04f * H);
        // The button of the alert that says the game cannot save, as a player closes it: between rounds
        // that spot of the table takes no tap.
        var ok = host.Engine.Ui.LayoutAlert("", host.Engine.FindComponent<Corvellan.Game.Screens.LanguageMessage>()!.saveMessage["En_CannotSave"]
            .Replace("{0}", "in use by another program", StringComparison.Ordinal), "OK").Button;
        for (var i = 0; i < rounds; i++)
        {
            Tap(ok); s.AppendLine("wait 0.3");
            Tap(l.cupButtonRect); s.AppendLine("wait 2.5");
            Hold(); s.AppendLine("wait 3");
            // A second put-down for a throw that came out tilted; once betting is open it lands on nothing.
            Tap(down); s.AppendLine("wait 2.2");
            Hold(); s.AppendLine("wait 3");
            Tap(down); s.AppendLine("wait 2.2");
            foreach (var seat in Seats.All)
            {
                var p = chips[seat];
                s.AppendLine($"tap {F(p.X / W)} {F((H - p.Y) / H)}\nwait 0.3");
                Tap(l.PictureButtonRect(Pictures.Fish)); s.AppendLine("wait 0.3");
            }
            Tap(l.openCupButtonRect); s.AppendLine("wait 2.2");
            Tap(l.revealButtonRect); s.AppendLine("wait 4");
        }
        return s.ToString();
    }
}
