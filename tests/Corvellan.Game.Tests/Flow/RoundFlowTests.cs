/*
 * Plays whole rounds of the table on a headless host and checks timing, settlement, beans,
 * balances and the no-bean alert. Each test builds its own GameFixture, then drives the flow by
 * tapping layout rectangles, pressing keys or starting a flow sequence directly. A round must go
 * through shake, put-down, bet, open and result in that order, and the isReadyTo flags tell when
 * the next tap counts. A put-down can be refused when the dice do not lie flat, so helpers and
 * loops shake again until betting opens.
 */
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Flow;

public class RoundFlowTests
{
    /// <summary>
    /// Each settled round adds one count per die to the stored totals, so the sum over the pictures
    /// is three times the settlements written to the store: 3 after one round, 6 after two.
    /// </summary>
    private static int TotalOfTotals(MemoryPreferences p) =>
        Pictures.All.Sum(x => p.GetInt(PreferenceKeys.Total(x)));

    [Fact]
    public void On_the_first_arrival_at_the_table_the_cup_stands_where_every_round_sets_it_aside()
    {
        var f = new GameFixture();
        f.Host.Frame();
        var cup = f.E.FindComponent<CupBody>()!;
        // Position is a struct, so this keeps the value from before the round while the cup moves.
        var first = cup.Transform.Position;
        f.StartAndShake();
        f.PutDownUntilBetting();
        f.OpenAndShow();
        Assert.True(System.Numerics.Vector3.Distance(cup.Transform.Position, first) < 1e-3f,
            $"the cup stands at {first} before the first round and at {cup.Transform.Position} after an opening");
    }

    [Fact]
    public void One_clock_sweep_over_a_whole_round_meets_every_step_on_time()
    {
        var f = new GameFixture();
        // Steps of 10 ms set how finely an event can be dated; the tolerance at the end of the
        // test is built on them.
        f.Host.FrameSeconds = 0.01;
        var seen = new Dictionary<string, double>();
        // Each condition is polled after a frame, and the name keys its time in the seen table.
        // The last entry also asks for the Result step, because readiness to shake is what lets
        // the first round start too.
        var watch = new (string Name, Func<bool> Holds)[]
        {
            ("shake screen", () => f.Step == RoundSteps.Shake),
            ("hold notice", () => f.Notice.Shown.StartsWith("Tap once", StringComparison.Ordinal)),
            ("put-down allowed", () => f.Flow.isReadyToBet),
            ("bet screen", () => f.Step == RoundSteps.Bet),
            ("open allowed", () => f.Flow.isReadyToOpen),
            ("open screen", () => f.Step == RoundSteps.Open),
            ("settled", () => f.Flow.Settlements == 1),
            ("icon 1", () => f.Gui.showResultIcons1),
            ("icon 2", () => f.Gui.showResultIcons2),
            ("icon 3", () => f.Gui.showResultIcons3),
            ("result allowed", () => f.Flow.isReadyToShowResult),
            ("result screen", () => f.Step == RoundSteps.Result),
            ("result panels", () => f.Gui.ShowResultValues),
            ("new round allowed", () => f.Flow.isReadyToShake && f.Step == RoundSteps.Result),
        };
        var taps = new Dictionary<string, double>();

        void Sweep(double seconds)
        {
            var end = f.Host.Now + seconds;
            while (f.Host.Now < end)
            {
                f.Host.Frame();
                foreach (var (name, holds) in watch)
                    if (!seen.ContainsKey(name) && holds()) seen[name] = f.Host.Now;
            }
        }
        void TapAt(string name, Rect r)
        {
            f.Tap(r);
            taps[name] = f.Host.Now; // the frame of the release: the step's sequence starts here
        }

        TapAt("start", f.L.cupButtonRect);
        // Runs well past the 1.7 s at which the put-down is allowed, so that the dice have time to
        // come to rest. A refused put-down would leave the Shake step on and no later event would
        // come.
        Sweep(4.5);
        TapAt("put-down", f.L.stopShakeButtonRect);
        Sweep(2.5);
        Assert.Equal(DiceResults.InPlace, f.Dice.DiscesStatus); // the seeded throw stands
        TapAt("open", f.L.openCupButtonRect);
        Sweep(2.5);
        TapAt("result", f.L.revealButtonRect);
        Sweep(4);

        var expected = new (string Event, string Tap, double After)[]
        {
            ("shake screen", "start", 0.5), ("hold notice", "start", 1.7), ("put-down allowed", "start", 1.7),
            ("bet screen", "put-down", 1.7), ("open allowed", "put-down", 1.7),
            ("open screen", "open", 0.5), ("settled", "open", 0.5),
            ("icon 1", "open", 1.7), ("icon 2", "open", 1.9), ("icon 3", "open", 2.1), ("result allowed", "open", 2.1),
            ("result screen", "result", 1.2), ("result panels", "result", 1.7), ("new round allowed", "result", 3.7),
        };
        foreach (var (ev, tap, after) in expected)
        {
            // Checked before the lookup, so that a missing event is reported by its name and not
            // as a missing key.
            Assert.True(seen.ContainsKey(ev), ev + " never happened");
            var at = seen[ev] - taps[tap];
            // Allows two frames of 10 ms and a little rounding: an event due at 0.5 s passes at
            // 0.52 s and fails at 0.53 s.
            Assert.True(Math.Abs(at - after) <= 0.021, $"{ev}: {at:0.000} s after the {tap} tap, expected {after} s");
        }
        // Nothing of the next step comes early: every event lies after its own tap.
        Assert.True(seen["open screen"] > taps["open"] && seen["result screen"] > taps["result"]);
    }

    [Fact]
    public void A_second_tap_in_every_step_does_nothing()
    {
        var f = new GameFixture(beans: 5);
        f.Tap(f.L.cupButtonRect);
        f.Tap(f.L.cupButtonRect); // while the cup closes
        Assert.Equal(4, f.Beans.goldenBeans);
        // The stored count is checked beside the one in memory: of 5 beans the first tap took one
        // and the second none, in both places.
        Assert.Equal(4, f.Prefs.GetInt("GoldenBeans"));
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToBet, 3));
        f.Host.Advance(2.5);

        f.PutDownUntilBetting();
        f.Choose("Player1", 10);
        f.Tap(f.L.crabButtonRect);
        f.Tap(f.L.openCupButtonRect);
        f.Tap(f.L.openCupButtonRect); // while the cup lifts
        f.Host.Advance(0.3);
        f.Tap(f.L.revealButtonRect); // the open screen shows, but the icons are not all up yet
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShowResult, 3));
        // The early reveal tap was dropped and not queued: the flow is ready for the result, yet
        // still waits in the Open step for a new tap.
        Assert.Equal(RoundSteps.Open, f.Step);
        Assert.Equal(1, f.Flow.Settlements);
        var crab = f.Dice.totalCrab;
        // The stake of 10 is lost when no die shows a crab, and otherwise wins 10 for each crab:
        // two crabs give 20.
        Assert.Equal(crab == 0 ? -10 : 10 * crab, f.Seat(0).winLose);
        // In a first round the balance equals the round's own result. A second settlement would
        // part them, for example -20 against -10.
        Assert.Equal(f.Seat(0).winLose, f.Seat(0).balance);
        Assert.Equal(3, TotalOfTotals(f.Prefs));

        f.Tap(f.L.revealButtonRect);
        f.Tap(f.L.revealButtonRect); // while the camera zooms back
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShake, 4));
        Assert.Equal(1, f.Flow.Settlements);
        Assert.Equal(f.Seat(0).winLose, f.Seat(0).balance);
        // What the seat wins the banker loses. This holds with one seat's balance because no other
        // seat has staked.
        Assert.Equal(-f.Seat(0).balance, f.Banker.bankerBalance);
        Assert.Equal(3, TotalOfTotals(f.Prefs));
        Assert.Equal(4, f.Beans.goldenBeans);
    }

    [Fact]
    public void A_new_round_tap_in_the_last_seconds_of_the_result_clears_the_table_but_takes_no_bean()
    {
        var f = new GameFixture(beans: 5);
        f.StartAndShake();
        f.PutDownUntilBetting();
        f.Choose("Player2", 50);
        f.Tap(f.L.fishButtonRect);
        f.Tap(f.L.openCupButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShowResult, 3));
        f.Tap(f.L.revealButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Gui.ShowResultValues, 3));
        // Read after settlement, so it already holds this round's result; clearing the table must
        // not change it.
        var balance = f.Seat(1).balance;

        f.Tap(f.L.cupButtonRect); // about 1.8 s into the result step: the round is not over yet
        Assert.False(f.Flow.isReadyToShake);
        Assert.Equal(RoundSteps.Result, f.Step);
        Assert.Equal(4, f.Beans.goldenBeans);
        Assert.Equal(0, f.Seat(1).totalBet);
        Assert.Equal(0, f.Seat(1).winLose);
        Assert.Equal(balance, f.Seat(1).balance);
        Assert.False(f.Gui.ShowResultValues);
        Assert.False(f.Gui.showResultIcons1);
        Assert.All(f.E.FindComponents<Corvellan.Game.Table.PileUpTower>(), t => Assert.Equal(0, t.chipCount));

        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShake, 3));
        // The earlier tap only cleared the table. This one, made once the flow is ready, takes the
        // bean and starts the round.
        f.Tap(f.L.cupButtonRect);
        Assert.Equal(3, f.Beans.goldenBeans);
        Assert.True(f.Host.RunUntil(() => f.Step == RoundSteps.Shake, 1));
    }

    [Fact]
    public void Without_a_bean_the_tap_clears_the_bets_and_the_alert_speaks_the_stored_language()
    {
        var f = new GameFixture(beans: 1, language: "Cn");
        f.StartAndShake();
        f.PutDownUntilBetting();
        f.Choose("Player3", 5);
        f.Tap(f.L.coinButtonRect);
        f.OpenAndShow();
        var balance = f.Seat(2).balance;
        Assert.Equal(0, f.Beans.goldenBeans);

        f.Tap(f.L.cupButtonRect);
        Assert.Equal(("", "观看视频广告可获得游玩金豆，请支持我们以开发更多免费游戏！非常感谢！", "OK"), f.Alert.Showing);
        // The refused tap leaves the flow ready, which is what lets a later tap start a round
        // without any other step.
        Assert.True(f.Flow.isReadyToShake);
        Assert.Equal(RoundSteps.Result, f.Step);
        Assert.Equal(0, f.Seat(2).totalBet);
        Assert.Equal(0, f.Seat(2).winLose);
        Assert.Equal(balance, f.Seat(2).balance);
        Assert.Equal(0, f.Prefs.GetInt("GoldenBeans"));
        // A started round shows the shake screen 0.5 s after its tap, so a full second would
        // reveal one that began behind the alert.
        f.Host.Advance(1);
        Assert.Equal(RoundSteps.Result, f.Step);

        // The alert is closed; once beans come, the next tap starts a round at once.
        f.Alert.Dismiss();
        f.Beans.dealwithRewardVideoCallback(false);
        f.Tap(f.L.cupButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Step == RoundSteps.Shake, 1));
        // Shown counts the alerts so far: still 1, so the tap that found a bean raised no second
        // one.
        Assert.Equal(1, f.Alert.Shown);
    }

    /// <summary>
    /// The language is matched with its case: "cn" falls back to English although "Cn" gives
    /// Chinese. A null language stands for a store without the key.
    /// </summary>
    [Theory]
    [InlineData("Tw", "觀看視頻廣告可獲得遊玩金豆，請支持我們以開發更多免費遊戲！非常感謝！")]
    [InlineData(null, "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!")]
    [InlineData("Xx", "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!")]
    [InlineData("cn", "Watch video ads to get playing golden beans! Please support us to develop more free games! Thank you very much!")]
    public void The_no_bean_alert_always_has_its_text_in_English_where_the_stored_language_is_none_of_the_three(string? language, string text)
    {
        // The table opened straight from the command line leaves "Language" absent; a damaged store
        // may hold anything there. The rest of the table then speaks English, and so does the alert.
        var f = new GameFixture(beans: 0, language: language);
        f.Tap(f.L.cupButtonRect);
        Assert.Equal(("", text, "OK"), f.Alert.Showing);
    }

    [Fact]
    public void A_tilted_put_down_keeps_the_shaking_step_and_a_later_good_one_opens_betting()
    {
        var f = new GameFixture();
        f.StartAndShake();
        var camera = Camera.Main(f.E)!.Transform.Position;
        // Leans one die and returns the action that lays it flat again, which is called before the
        // second put-down.
        var layBack = f.Tilt(1);
        f.Gui.StartSequence(f.Flow.TapToZoomOutAndStartBet()); // the dice are read at once
        // Long enough for the reading, but short of the 1.5 s for which the tilted notice stays,
        // so its text can still be checked.
        f.Host.Advance(0.6);
        Assert.Equal(DiceResults.Tilted, f.Dice.DiscesStatus);
        Assert.Equal("Dice Tilted!\nPlease shake again!", f.Notice.Shown);
        Assert.Equal(RoundSteps.Shake, f.Step);
        // Both flags must stay like this after a refusal: ready to bet, so that the put-down can
        // be tried again, and dice unlocked, so that they can be shaken.
        Assert.True(f.Flow.isReadyToBet);
        Assert.False(f.Dice.isDicesLock);
        // An accepted put-down zooms the camera out; the refused one must leave it where it was.
        Assert.Equal(camera, Camera.Main(f.E)!.Transform.Position);
        Assert.Null(f.Dice.DiceResult1);
        Assert.Equal(0, f.Flow.Settlements);

        // The player shakes again and the die comes to lie flat.
        f.Dice.isPressShake = true;
        f.Host.Advance(1);
        f.Dice.isPressShake = false;
        f.Host.Advance(2.5);
        layBack();
        f.PutDownUntilBetting();
        Assert.True(f.Dice.isDicesLock);
        Assert.NotNull(f.Gui.ResultIcon1);
    }

    [Fact]
    public void Settlement_happens_once_per_round_before_the_first_icon_with_the_lifetime_totals()
    {
        var f = new GameFixture();
        for (var round = 1; round <= 2; round++)
        {
            f.StartAndShake();
            f.PutDownUntilBetting();
            f.Choose("Player4", 1);
            foreach (var p in new[] { f.L.calabashButtonRect, f.L.coinButtonRect, f.L.crabButtonRect, f.L.fishButtonRect, f.L.roosterButtonRect, f.L.prawnButtonRect })
                f.Tap(p);
            Assert.Equal(6, f.Seat(3).totalBet);
            f.Tap(f.L.openCupButtonRect);
            var settledWithIcon = false;
            // Steps one frame at a time to catch the very frame of settlement and read the icon
            // flag in it. Waiting for the end state would not show which came first.
            while (!f.Flow.isReadyToShowResult)
            {
                var before = f.Flow.Settlements;
                f.Host.Frame();
                if (f.Flow.Settlements != before)
                {
                    settledWithIcon = f.Gui.showResultIcons1;
                    Assert.Equal(3 * round, TotalOfTotals(f.Prefs));
                }
            }
            Assert.False(settledWithIcon);
            // The icon flag starts out false and would stay so if nothing settled, so this count
            // is what proves that a settlement took place.
            Assert.Equal(round, f.Flow.Settlements);
            f.Tap(f.L.revealButtonRect);
            Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShake, 4));
            Assert.Equal(round, f.Flow.Settlements);
        }
        Assert.Equal(-f.Seat(3).balance, f.Banker.bankerBalance);
        Assert.Equal(f.Seat(3).balance, f.Prefs.GetInt("Player4Balance"));
        // Two rounds took one bean each from the ten the fixture starts with.
        Assert.Equal(8, f.Beans.goldenBeans);
    }

    [Fact]
    public void Space_plays_each_step_and_the_press_that_closes_an_alert_starts_nothing()
    {
        var f = new GameFixture(beans: 1);
        f.Host.Key("Space");
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToBet, 3));
        f.Host.Advance(2.5);
        for (var i = 0; i < 6 && f.Step != RoundSteps.Bet; i++)
        {
            f.Host.Key("Enter");
            // Ends on either outcome: the Bet step when the dice lie in place, or readiness to bet
            // again when the put-down was refused. In the second case the dice are shaken for 1 s
            // and given 2.5 s to settle before the next Enter.
            f.Host.RunUntil(() => f.Step == RoundSteps.Bet || f.Flow.isReadyToBet, 3);
            if (f.Step == RoundSteps.Bet) break;
            f.Dice.isPressShake = true;
            f.Host.Advance(1);
            f.Dice.isPressShake = false;
            f.Host.Advance(2.5);
        }
        // Also fails the test if none of the six tries opened betting.
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToOpen, 3));
        f.Host.Key("Space");
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShowResult, 3));
        f.Host.Key("Space");
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShake, 4));
        Assert.Equal(1, f.Flow.Settlements);

        f.Host.Key("Enter"); // no bean left: the alert shows and stays
        Assert.True(f.Alert.IsShowing);
        // One more frame shows that the key press which raised the alert does not close it as
        // well.
        f.Host.Frame();
        Assert.True(f.Alert.IsShowing);
        f.Alert.Dismiss();
        Assert.Equal(1, f.Alert.Shown);
    }
}
