using Corvellan.Game.Round;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Flow;

/// <summary>
/// Rounds played on a store whose file refuses chosen writes at chosen rounds: every round ends, the
/// values in memory stay whole, the file only ever holds whole rounds, the player is told once per
/// change of reason, and once the file takes writes again it holds what the game holds.
/// </summary>
public class FailedWriteTests
{
    /// <summary>A file in memory that refuses the writes a rule picks; a refused write changes nothing.</summary>
    private sealed class RefusingFile : IPreferenceFile
    {
        public readonly Dictionary<string, object> Disk = new(StringComparer.Ordinal);
        public readonly List<Dictionary<string, object>> Snapshots = new();
        public Func<IReadOnlyCollection<KeyValuePair<string, object>>, SaveProblem?> Rule = _ => null;
        public int Refused;

        public IReadOnlyDictionary<string, object> ReadAll() => new Dictionary<string, object>(Disk);

        public void WriteAll(IReadOnlyCollection<KeyValuePair<string, object>> values)
        {
            if (Rule(values) is { } problem)
            {
                Refused++;
                throw new PreferenceWriteException(problem, $"refused ({problem})");
            }
            foreach (var (k, v) in values) Disk[k] = v;
            Snapshots.Add(new Dictionary<string, object>(Disk));
        }
    }

    private const int Start = 10;
    private const int Stake = 10;
    private const int Rounds = 4;

    private static bool Has(IReadOnlyCollection<KeyValuePair<string, object>> w, string key) => w.Any(p => p.Key == key);

    // name, language, rule (round being played, the writes) -> refusal, and the alerts expected (their words)
    public static TheoryData<string, string, Func<int, IReadOnlyCollection<KeyValuePair<string, object>>, SaveProblem?>, string[]> Cases => new()
    {
        { "every write of round 2: disk full", "En", (r, _) => r == 2 ? SaveProblem.DiskFull : null, ["disk full"] },
        { "the settlement of every round: in use", "En", (_, w) => Has(w, "Player3Balance") ? SaveProblem.InUse : null, ["in use by another program"] },
        { "the bean of rounds 1 and 2: not writable", "Tw", (r, w) => r <= 2 && Has(w, "GoldenBeans") ? SaveProblem.NotWritable : null, ["無法寫入"] },
        { "one lifetime total from round 3 on: disk full", "Cn", (r, w) => r >= 3 && Has(w, "TotalFish") ? SaveProblem.DiskFull : null, ["磁盘已满"] },
        { "the reason changes: disk full in round 1, in use in round 2", "En",
            (r, _) => r switch { 1 => SaveProblem.DiskFull, 2 => SaveProblem.InUse, _ => null }, ["disk full", "in use by another program"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_round_ends_whole_and_the_player_is_told_once_per_reason(string name, string language,
        Func<int, IReadOnlyCollection<KeyValuePair<string, object>>, SaveProblem?> rule, string[] expectedAlerts)
    {
        var file = new RefusingFile();
        // Writes on the game's thread, so that each refusal comes at the moment the rule says.
        var store = new SavingPreferences(file, new MemoryLog(), writeOnCallerThread: true);
        var f = new GameFixture(beans: Start, language: language, store: store);
        var alerts = new List<string>();
        f.OnAlert = alerts.Add;
        var round = 0;
        file.Rule = w => rule(round, w);

        for (round = 1; round <= Rounds; round++)
        {
            f.StartAndShake();
            f.PutDownUntilBetting();
            foreach (var seat in Seats.All)
            {
                f.Choose(seat, Stake);
                f.Tap(f.L.fishButtonRect);
            }
            f.OpenAndShow();
            // The round ended: its flag is up again and the next round may start.
            Assert.True(f.Flow.isReadyToShake, name);
            Assert.Equal(RoundSteps.Result, f.Step);
        }
        if (f.Alert.Showing is { } last)
        {
            alerts.Add(last.Text);
            f.Alert.Dismiss();
        }

        // In memory: every round paid for and settled, the four seats alike.
        Assert.Equal(Start - Rounds, f.Beans.goldenBeans);
        Assert.Equal(Start - Rounds, store.GetInt("GoldenBeans"));
        Assert.Equal(Rounds, f.Flow.Settlements);
        Assert.Equal(3 * Rounds, PreferenceKeysTotals(store));
        Assert.All(Seats.All, s => Assert.Equal(f.Seat(0).balance, store.GetInt(s + "Balance")));
        Assert.True(file.Refused > 0, name + ": the rule refused nothing");

        // Told once per reason, in the stored language.
        Assert.Equal(expectedAlerts.Length, alerts.Count);
        for (var i = 0; i < alerts.Count; i++) Assert.Contains(expectedAlerts[i], alerts[i]);

        // The file took writes again (or does once the rule is lifted): it holds what the game holds.
        file.Rule = _ => null;
        f.Host.Advance(SavingPreferences.RetrySeconds + 0.1);
        Assert.Equal(SaveProblem.None, store.SaveProblem);
        Assert.Equal(0, store.UnsavedCount);
        foreach (var key in Seats.All.Select(s => s + "Balance").Concat(Pictures.All.Select(p => "Total" + p)).Append("GoldenBeans"))
            Assert.Equal(store.GetInt(key), (int)file.Disk[key]);

        // The file never held part of a round.
        Assert.All(file.Snapshots, disk => AssertWhole(disk, name));
        Assert.False(f.Alert.IsShowing, name + ": an alert came up after the file took writes again");
        Assert.Equal(expectedAlerts.Length, f.E.GetService<CannotSaveAlert.Told>()!.Alerts);
    }

    private static int PreferenceKeysTotals(IPreferences p) => Pictures.All.Sum(x => p.GetInt("Total" + x));

    /// <summary>Whole rounds only: totals in threes, beans taken for them (one more for a round under way), four equal balances that moved by whole settlements.</summary>
    private static void AssertWhole(Dictionary<string, object> disk, string name)
    {
        int Get(string k) => disk.TryGetValue(k, out var v) ? (int)v : 0;
        var totals = Pictures.All.Sum(p => Get("Total" + p));
        Assert.True(totals % 3 == 0, $"{name}: totals {totals}");
        var opened = totals / 3;
        Assert.Contains(Get("GoldenBeans"), new[] { Start - opened, Start - opened - 1 });
        var balance = Get("Player1Balance");
        Assert.All(Seats.All, s => Assert.Equal(balance, Get(s + "Balance")));
        // Each round moves a seat by Stake x (fish shown) or by -Stake when no fish shows.
        var roundsWithoutFish = (Stake * Get("TotalFish") - balance) / Stake;
        Assert.Equal(0, (Stake * Get("TotalFish") - balance) % Stake);
        Assert.InRange(roundsWithoutFish, 0, opened);
    }
}
