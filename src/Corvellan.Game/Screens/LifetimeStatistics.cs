using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Screens;

/// <summary>
/// The stored lifetime totals of the six pictures, read once: how often each came up, the fair share
/// of each (a sixth of all dice read), how many rounds they came from (three dice a round) and the
/// four seats' balances. A count below zero cannot come from play (a damaged store): it is shown as it
/// is but counts as zero in the sums and draws no bar.
/// </summary>
public sealed record LifetimeStatistics(IReadOnlyList<int> Counts, IReadOnlyList<int> Balances)
{
    /// <summary>Reads the totals and balances from the store.</summary>
    public static LifetimeStatistics Read(IPreferences store) => new(
        Pictures.All.Select(p => store.GetInt(PreferenceKeys.Total(p))).ToArray(),
        Seats.All.Select(s => store.GetInt(PreferenceKeys.SeatBalance(s))).ToArray());

    /// <summary>All dice read: the sum of the counts (those below zero left out), without wrap-around.</summary>
    public long Total => Counts.Sum(c => (long)Math.Max(0, c));

    /// <summary>Each picture's fair share of <see cref="Total"/>: a sixth of it.</summary>
    public double FairShare => Total / 6.0;

    /// <summary>The rounds the dice came from: three dice a round.</summary>
    public long Rounds => Total / 3;

    /// <summary>Picture i's share of all dice read, 0 to 1 (0 when nothing was read).</summary>
    public double Share(int i) => Total == 0 ? 0 : Math.Max(0, Counts[i]) / (double)Total;

    /// <summary>The top of the chart's scale: the largest count or the fair share, whichever is higher, at least 1.</summary>
    public double ScaleTop => Math.Max(1, Math.Max(FairShare, Counts.Max(c => (double)Math.Max(0, c))));
}
