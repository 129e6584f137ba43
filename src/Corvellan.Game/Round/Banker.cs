using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// The other side of every stake: its figures are the negated sums of the four seats' figures, so that
/// the banker's balance and the four seats' balances always add up to 0.
/// </summary>
public sealed class Banker : Component
{
    /// <summary>Negated sum of the seats' last results.</summary>
    public int bankerWinLose;
    /// <summary>Negated sum of the seats' balances.</summary>
    public int bankerBalance;

    private readonly Bet?[] seats = new Bet?[4];

    /// <summary>The seats found on creation, Player1 to Player4 (null where a seat is missing).</summary>
    public IReadOnlyList<Bet?> Seats => seats;

    public override void OnCreate()
    {
        for (var i = 0; i < 4; i++) seats[i] = FindComponent<Bet>(Round.Seats.All[i]);
    }

    public override void OnFirstTick() => bankerBalance = unchecked(-SumOf(s => s.balance));

    /// <summary>Recomputes the banker's result and balance from the four seats.</summary>
    public void CalculateBalance()
    {
        unchecked
        {
            bankerWinLose = -SumOf(s => s.winLose);
            bankerBalance = -SumOf(s => s.balance);
        }
    }

    private int SumOf(Func<Bet, int> value)
    {
        var sum = 0;
        foreach (var s in seats)
            if (s is not null) sum = unchecked(sum + value(s));
        return sum;
    }
}
