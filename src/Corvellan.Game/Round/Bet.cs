using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// One seat's stakes for the current round and its running balance. Sits on the seat's object
/// ("Player1" to "Player4"), whose name forms the balance key. A stake on a picture that shows n times
/// (n ≥ 1) is paid n + 1 times; stakes on pictures that do not show are lost. Balances are scores, not
/// limits: a seat may bet with a zero or negative balance. Money arithmetic wraps around.
/// </summary>
public sealed class Bet : Component
{
    public int betOnCalabash;
    public int betOnCoin;
    public int betOnCrab;
    public int betOnFish;
    public int betOnPrawn;
    public int betOnRooster;
    /// <summary>Sum of the six stakes.</summary>
    public int totalBet;
    /// <summary>Result of the last settlement: paid back minus <see cref="totalBet"/>.</summary>
    public int winLose;
    /// <summary>Running balance; loaded on creation, stored after every settlement.</summary>
    public int balance;

    private int rateOnCalabash;
    private int rateOnCoin;
    private int rateOnCrab;
    private int rateOnFish;
    private int rateOnPrawn;
    private int rateOnRooster;
    private DicesParent? dicesParent;

    /// <summary>The seat's preference key ("Player1Balance"...).</summary>
    public string BalanceKey
    {
        get
        {
            // Made once for the seat's name.
            if (!ReferenceEquals(_balanceKeyOf, Name))
            {
                _balanceKeyOf = Name;
                _balanceKey = PreferenceKeys.SeatBalance(Name);
            }
            return _balanceKey;
        }
    }

    private string? _balanceKeyOf;
    private string _balanceKey = "";

    public override void OnCreate()
    {
        dicesParent = FindComponent<DicesParent>("DicesParent");
        balance = Preferences.GetInt(BalanceKey);
    }

    /// <summary>Clears the round: stakes, total, result and rates become 0. The balance stays.</summary>
    public void ResetAll()
    {
        betOnCalabash = betOnCoin = betOnCrab = betOnFish = betOnPrawn = betOnRooster = 0;
        totalBet = 0;
        winLose = 0;
        rateOnCalabash = rateOnCoin = rateOnCrab = rateOnFish = rateOnPrawn = rateOnRooster = 0;
    }

    /// <summary>Adds <paramref name="amount"/> to the stake on <paramref name="picture"/> (an unknown name changes no stake).</summary>
    public void BetOn(string picture, int amount)
    {
        unchecked
        {
            if (picture == Pictures.Calabash) betOnCalabash += amount;
            else if (picture == Pictures.Coin) betOnCoin += amount;
            else if (picture == Pictures.Crab) betOnCrab += amount;
            else if (picture == Pictures.Fish) betOnFish += amount;
            else if (picture == Pictures.Prawn) betOnPrawn += amount;
            else if (picture == Pictures.Rooster) betOnRooster += amount;
            totalBet = betOnCalabash + betOnCoin + betOnCrab + betOnFish + betOnPrawn + betOnRooster;
        }
    }

    /// <summary>The stake on one picture (0 for an unknown name).</summary>
    public int StakeOn(string picture) => picture switch
    {
        Pictures.Calabash => betOnCalabash,
        Pictures.Coin => betOnCoin,
        Pictures.Crab => betOnCrab,
        Pictures.Fish => betOnFish,
        Pictures.Prawn => betOnPrawn,
        Pictures.Rooster => betOnRooster,
        _ => 0,
    };

    /// <summary>Settles the seat against the dice now in the dice parent and stores the balance.</summary>
    public void CalculateWinLose()
    {
        var batch = new PreferenceBatch();
        CalculateWinLose(batch);
        Preferences.Write(batch);
    }

    /// <summary>
    /// Settles the seat and adds its balance to <paramref name="batch"/>, which the caller writes with
    /// the rest of the round's settlement, so that a round is stored whole or not at all.
    /// </summary>
    public void CalculateWinLose(PreferenceBatch batch)
    {
        var d = dicesParent;
        unchecked
        {
            if (d is not null)
            {
                if (d.totalCalabash != 0) rateOnCalabash = d.totalCalabash + 1;
                if (d.totalCoin != 0) rateOnCoin = d.totalCoin + 1;
                if (d.totalCrab != 0) rateOnCrab = d.totalCrab + 1;
                if (d.totalFish != 0) rateOnFish = d.totalFish + 1;
                if (d.totalPrawn != 0) rateOnPrawn = d.totalPrawn + 1;
                if (d.totalRooster != 0) rateOnRooster = d.totalRooster + 1;
            }
            var paid = rateOnCalabash * betOnCalabash + rateOnCoin * betOnCoin + rateOnCrab * betOnCrab
                       + rateOnFish * betOnFish + rateOnPrawn * betOnPrawn + rateOnRooster * betOnRooster;
            winLose = paid - totalBet;
            balance += winLose;
        }
        batch.SetInt(BalanceKey, balance);
    }
}
