/*
 * Checks the money of a round on the physics-free table of RoundFixture. The calls follow the
 * order of play: seats bet, the dice are rolled and read, each seat settles, and the banker is
 * calculated last because its result is the opposite of the seats' results. Balances are kept in
 * the preferences under the seat's name plus "Balance", so a second fixture built on the same
 * store starts from them.
 */
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

public class SettlementTests
{
    // stakes "Picture:amount" per seat (";" between seats), the three dice, each seat's expected winLose.
    public static TheoryData<string, string[], int[]> Cases => new()
    {
        { ";;;", [Pictures.Fish, Pictures.Fish, Pictures.Coin], [0, 0, 0, 0] },                       // no stake
        { "Fish:10,Crab:5;;;", [Pictures.Fish, Pictures.Fish, Pictures.Coin], [15, 0, 0, 0] },          // two dice of a staked picture
        { "Coin:7;;;", [Pictures.Fish, Pictures.Fish, Pictures.Coin], [7, 0, 0, 0] },                   // one die
        { "Rooster:20,Calabash:3;;;", [Pictures.Rooster, Pictures.Rooster, Pictures.Rooster], [57, 0, 0, 0] }, // three dice: 3s, other lost
        { "Prawn:1;Crab:50;Fish:5,Coin:5;Calabash:10", [Pictures.Prawn, Pictures.Crab, Pictures.Crab], [1, 100, -10, -10] }, // several seats
        { "Unicorn:10,Fish:1;;;", [Pictures.Fish, Pictures.Coin, Pictures.Crab], [1, 0, 0, 0] },       // unknown name: no stake
    };

    /// <summary>
    /// A picture pays its stake once for each die showing it, and a stake on a picture that no die
    /// shows is lost. Fish:10 with Crab:5 on two Fish gives 2 × 10 - 5 = 15; Rooster:20 with
    /// Calabash:3 on three Roosters gives 60 - 3 = 57.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Settles_each_seat_and_keeps_the_banker_opposite(string stakes, string[] dice, int[] expected)
    {
        var f = new RoundFixture();
        var seatStakes = stakes.Split(';');
        for (var s = 0; s < 4; s++)
        {
            f.Seat(s).ResetAll();
            // A seat without stakes is an empty string; removing empty entries skips its loop,
            // where kv[1] would otherwise be out of range.
            foreach (var part in seatStakes[s].Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var kv = part.Split(':');
                f.Seat(s).BetOn(kv[0], int.Parse(kv[1]));
            }
        }
        f.Roll(dice);
        Assert.Equal(DiceResults.InPlace, f.Parent.DiscesStatus);
        for (var s = 0; s < 4; s++) f.Seat(s).CalculateWinLose();
        f.Banker.CalculateBalance();

        for (var s = 0; s < 4; s++)
        {
            Assert.Equal(expected[s], f.Seat(s).winLose);
            Assert.Equal(expected[s], f.Seat(s).balance);
            Assert.Equal(expected[s], f.Prefs.GetInt(Seats.All[s] + "Balance"));
        }
        Assert.Equal(-expected.Sum(), f.Banker.bankerWinLose);
        // Money only moves between the table's sides, so the banker's balance and the four seats'
        // balances add up to zero.
        Assert.Equal(0, f.Banker.bankerBalance + Enumerable.Range(0, 4).Sum(s => f.Seat(s).balance));
    }

    /// <summary>
    /// Names must match exactly: the wrong case and the empty name are ignored, so the total stays
    /// 5 and does not become 25.
    /// </summary>
    [Fact]
    public void Unknown_picture_changes_no_stake_and_total_is_recomputed()
    {
        var f = new RoundFixture();
        var seat = f.Seat(0);
        seat.BetOn(Pictures.Crab, 5);
        seat.BetOn("crab", 10);
        seat.BetOn("", 10);
        Assert.Equal(5, seat.totalBet);
        Assert.Equal(5, seat.betOnCrab);
    }

    [Fact]
    public void Balances_persist_negative_and_a_new_scene_reads_them_back_with_the_banker_opposite()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Player3Balance", -40);
        var f = new RoundFixture(prefs);
        f.Host.Frame();
        Assert.Equal(40, f.Banker.bankerBalance);           // first tick: −(0 + 0 − 40 + 0)
        Assert.Equal(0, f.Banker.bankerWinLose);

        f.Seat(0).BetOn(Pictures.Calabash, 50);            // loses 50
        f.Seat(1).BetOn(Pictures.Fish, 10);                // wins 30 (three Fish)
        f.Roll(Pictures.Fish, Pictures.Fish, Pictures.Fish);
        for (var s = 0; s < 4; s++) f.Seat(s).CalculateWinLose();
        f.Banker.CalculateBalance();
        Assert.Equal(-50, f.Seat(0).balance);
        Assert.Equal(30, f.Seat(1).balance);

        // A new scene on the same store: the banker's 60 is not read from a seat but follows from
        // -(-50 + 30 - 40 + 0).
        var again = new RoundFixture(prefs);
        again.Host.Frame();
        Assert.Equal(new[] { -50, 30, -40, 0 }, Enumerable.Range(0, 4).Select(s => again.Seat(s).balance));
        Assert.Equal(60, again.Banker.bankerBalance);

        // A seat reset between rounds leaves only the other seats in the banker's result.
        f.Seat(1).ResetAll();
        // The reset clears seat 1's win of 30 but not its balance. The banker's result therefore
        // becomes 50, from the other seat's loss alone, while its balance stays 60: it is worked
        // out from the seats' balances, so calculating twice does not add the round twice.
        f.Banker.CalculateBalance();
        Assert.Equal(50, f.Banker.bankerWinLose);
        Assert.Equal(60, f.Banker.bankerBalance);
    }

    /// <summary>
    /// One die shows Coin, so the seat wins 1 on top of 2,147,483,647 and the balance wraps to
    /// -2,147,483,648 without an exception.
    /// </summary>
    [Fact]
    public void Money_wraps_around_instead_of_failing()
    {
        var f = new RoundFixture();
        var seat = f.Seat(0);
        seat.balance = int.MaxValue;
        seat.BetOn(Pictures.Coin, 1);
        f.Roll(Pictures.Coin, Pictures.Crab, Pictures.Fish);
        seat.CalculateWinLose();
        Assert.Equal(int.MinValue, seat.balance);
    }
}
