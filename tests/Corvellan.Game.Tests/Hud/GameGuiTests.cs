/*
 * Plays the game scene through its GUI: a GameFixture builds it at a given size, language and
 * seed, taps and keys drive it, and the tests read back the seats, the dice, the round's step and
 * what was drawn. Betting brings a round to the point where stakes are taken; from there a chip is
 * chosen for a seat and a picture tapped. Opening the cup and revealing lead to the result, and a
 * tap on the cup starts the next round. RunUntil and Advance move the host on between the steps.
 * The last test covers the texts and the shipped fonts.
 */
using System.Text.Json;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Game.Table;
using Corvellan.Game.Tests.Flow;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Hud;

public class GameGuiTests
{
    /// <summary>
    /// The colours expected for amounts lost and for amounts staked; they are compared exactly, so
    /// a change of shade in the GUI must be repeated here.
    /// </summary>
    private static readonly Color Negative = new(1, 0, 0.4f, 1);
    private static readonly Color Positive = new(0, 0.8f, 1, 1);

    /// <summary>
    /// Returns a game whose dice are already thrown and whose cup is down, ready for stakes. The
    /// order matters: the round has to be started and shaken before the cup can be put down. The
    /// fixed seed repeats the same throw, which tests that depend on the dice rely on.
    /// </summary>
    private static GameFixture Betting(string? language = "En", int width = 1080, int height = 2160, int seed = 7)
    {
        var f = new GameFixture(language: language, width: width, height: height, seed: seed);
        f.StartAndShake();
        f.PutDownUntilBetting();
        return f;
    }

    [Fact]
    public void A_tap_on_each_picture_button_stakes_that_picture_for_the_seat_of_the_chosen_chip()
    {
        var f = Betting();
        var paper = f.E.FindComponents<PaperFlash>().Single(p => p.areaName == Pictures.Crab);
        var towersBefore = f.E.FindComponents<PileUpTower>().Where(t => t.towerSeat == "Player1").Sum(t => t.chipCount);

        // Seats are named from 1 but indexed from 0, so Player2 is Seat(1). Choosing comes first
        // because it sets both the seat and the worth of the taps that follow.
        f.Choose("Player2", 10);
        f.Tap(f.L.crabButtonRect);
        Assert.Equal(10, f.Seat(1).betOnCrab);
        Assert.Equal(10, f.Seat(1).totalBet);
        Assert.Equal(paper.highlightMap, paper.CurrentMaterial);
        // A tower counts chips and not their worth: one tap with the 10 chip adds one. Single also
        // demands exactly one tower for this seat and picture.
        Assert.Equal(1, f.E.FindComponents<PileUpTower>().Single(t => t.towerSeat == "Player2" && t.towerPicture == Pictures.Crab).chipCount);
        Assert.Equal(towersBefore, f.E.FindComponents<PileUpTower>().Where(t => t.towerSeat == "Player1").Sum(t => t.chipCount));

        foreach (var picture in Pictures.All)
        {
            f.Choose("Player3", 1);
            f.Tap(f.L.PictureButtonRect(picture));
            Assert.Equal(1, f.Seat(2).StakeOn(picture));
        }
        Assert.Equal(6, f.Seat(2).totalBet);

        // With no chip chosen a tap stakes nothing.
        f.Chips.hideChips();
        f.Tap(f.L.fishButtonRect);
        // The sum leaves out stakes made earlier in the test: Player3 already has 1 on the fish
        // from the loop, and Player2 has 10 on the crab, so only its fish stake is read.
        Assert.Equal(0, f.Seat(0).totalBet + f.Seat(1).betOnFish + f.Seat(3).totalBet);
    }

    [Fact]
    public void Five_taps_of_fifty_stake_250_while_the_balance_shown_waits_for_the_open()
    {
        var f = Betting();
        f.Choose("Player1", 50);
        for (var i = 0; i < 5; i++) f.Tap(f.L.crabButtonRect);
        Assert.Equal(250, f.Seat(0).betOnCrab);
        f.Host.Frame();
        Assert.Equal(Positive, f.Texts.Single(c => c.Text == "250" && c.Style!.Name == "PlayerTotalBet").TextColor);
        // The four balances are read in drawing order and must still be 0: a stake of 5 x 50 shows
        // as 250 in the total bet without being taken from the balance yet.
        Assert.Equal(["0", "0", "0", "0"], f.Texts.Where(c => c.Style!.Name == "PlayerBalance").Select(c => c.Text));
        Assert.Equal(0, f.Seat(0).balance);

        // Clearing the seat: its stakes go, the others stay.
        f.Choose("Player2", 5);
        f.Tap(f.L.prawnButtonRect);
        // Player2's stake of 5 was placed just before, so the checks below can tell clearing one
        // seat from clearing the whole table.
        f.Tap(f.L.ClearBetButtonOnScreen("Player1"));
        Assert.Equal(0, f.Seat(0).totalBet);
        Assert.Equal(5, f.Seat(1).totalBet);
        Assert.All(f.E.FindComponents<PileUpTower>().Where(t => t.towerSeat == "Player1"), t => Assert.Equal(0, t.chipCount));

        f.Choose("Player1", 50);
        for (var i = 0; i < 5; i++) f.Tap(f.L.crabButtonRect);
        f.OpenAndShow();
        // The expected balance follows from the throw: two crabs pay 2 x 250 = 500, and none loses
        // the 250. The seat started from 0 and the cleared stakes must not count, so balance and
        // result are the same number.
        var crab = f.Dice.totalCrab;
        Assert.Equal(crab == 0 ? -250 : 250 * crab, f.Seat(0).balance);
        f.Host.Frame();
        var shown = f.Texts.Where(c => c.Style!.Name == "PlayerBalance").Select(c => c.Text).ToList();
        Assert.Contains(f.Seat(0).balance.ToString(System.Globalization.CultureInfo.InvariantCulture), shown);
    }

    [Fact]
    public void The_result_panels_show_signs_ties_and_the_third_seat_spaced_plus()
    {
        var f = Betting(seed: 8);
        // Stakes whose result is known once the dice are read: every seat stakes on pictures up or not.
        var up = new[] { f.Dice.DiceResult1!, f.Dice.DiceResult2!, f.Dice.DiceResult3! };
        // Three dice show at most three of the six pictures, so at least three are down, and both
        // this picture and the next one can be found for whatever throw the seed gives.
        var down = Pictures.All.First(p => !up.Contains(p));
        var downToo = Pictures.All.Where(p => !up.Contains(p)).Skip(1).First();
        f.Choose("Player1", 10); f.Tap(f.L.PictureButtonRect(up[0]));           // wins
        f.Choose("Player3", 10); f.Tap(f.L.PictureButtonRect(up[0]));           // wins
        f.Choose("Player4", 10); f.Tap(f.L.PictureButtonRect(down));            // loses 10
        // Player2 breaks even: one picture up once (paid 2 ×) and one picture down, equal stakes.
        var once = Pictures.All.FirstOrDefault(p => up.Count(u => u == p) == 1);
        Assert.NotNull(once); // the seeded throw is not a triple
        // The stakes cancel out: 5 won on the picture that is up once and 5 lost on the one that
        // is down leave 0.
        f.Choose("Player2", 5); f.Tap(f.L.PictureButtonRect(once)); f.Tap(f.L.PictureButtonRect(downToo));
        f.OpenAndShow();
        f.Host.Frame();

        // The amount is read from the seat because the first die's picture may be up more than
        // once, which raises the win on a stake of 10.
        var win = f.Seat(0).winLose;
        Assert.True(win > 0);
        var plain = "+" + win;
        var spaced = "+ " + win;
        var small = f.Texts.Where(c => c.Style!.Name == "PlayerWinLose").Select(c => c.Text).ToList();
        // Player1 and Player3 win the same amount, so only the space after the plus tells their
        // small fields apart. The count of one fails both when the space is lost and when another
        // seat gains it.
        Assert.Equal(1, small.Count(t => t == spaced)); // only Player3
        Assert.Contains(plain, small);
        var big = f.Texts.Where(c => c.Style!.Name == "BigPlayerWinLose").ToList();
        Assert.Equal(2, big.Count(c => c.Text == plain)); // the big field has no space, for every seat
        Assert.Equal(Negative, big.Single(c => c.Text == "-10").TextColor);
        Assert.Equal(Color.Black, f.Texts.First(c => c.Style!.Name == "BigPlayerWinLoseShadow").TextColor);
        Assert.Equal(0, f.Seat(1).winLose);
        Assert.Equal(new Color(1, 1, 1, 1), big.Single(c => c.Text == "Tie").TextColor);
        // One big text for each seat: two wins, one loss and one tie.
        Assert.Equal(4, big.Count);

        // The banker: the negated sum, "+" when it won.
        var bw = f.Banker.bankerWinLose;
        var bigBanker = f.Texts.Where(c => c.Style!.Name == "BigBankerWinLose").Select(c => c.Text).ToList();
        // A banker's result of 0 must draw no big text. Otherwise there is exactly one, with the
        // plus added for a win and the minus coming from the number itself.
        Assert.Equal(bw == 0 ? [] : [bw > 0 ? "+" + bw : bw.ToString(System.Globalization.CultureInfo.InvariantCulture)], bigBanker);
    }

    [Fact]
    public void Icons_follow_the_dice_left_to_right_and_stay_until_the_next_round()
    {
        var f = Betting();
        // The thrown dice are overwritten so that the expected icons are known whatever the seed
        // gave. This has to happen before SetResultIcon, which picks the textures from these
        // fields.
        f.Dice.DiceResult1 = Pictures.Fish;
        f.Dice.DiceResult2 = Pictures.Fish;
        f.Dice.DiceResult3 = Pictures.Crab;
        f.Gui.SetResultIcon();
        f.Dice.DiceResult3 = DiceResults.Tilted;
        f.Gui.SetResultIcon(); // not a picture: the icon stays
        f.Tap(f.L.openCupButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShowResult, 3));
        f.Host.Frame();
        // The icons are told from other pictures by lying at the very top and being 162 pixels
        // wide, 0.15 of 1080. The width is compared exactly, so it must be computed with the same
        // expression as here. Sorting by X makes the list independent of the drawing order.
        var icons = f.E.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Texture && c.Rect.Y == 0 && c.Rect.Width == 0.15f * 1080)
            .OrderBy(c => c.Rect.X).Select(c => c.Texture).ToList();
        Assert.Equal([f.Gui.ResultIconFish, f.Gui.ResultIconFish, f.Gui.ResultIconCrab], icons);
        // The leftmost icon is a fish and must start at 0.27 of the width, which is 291.6 pixels.
        Assert.Equal(0.27f * 1080, f.E.Gui.Commands.Where(c => c.Texture == f.Gui.ResultIconFish).Min(c => c.Rect.X), 2);

        f.Tap(f.L.revealButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShake, 4));
        // The table is ready for another shake, yet the icons still show; the tap on the cup that
        // starts the new round is what clears them.
        Assert.True(f.Gui.showResultIcons3);
        f.Tap(f.L.cupButtonRect);
        Assert.False(f.Gui.showResultIcons1 || f.Gui.showResultIcons2 || f.Gui.showResultIcons3);
    }

    [Fact]
    public void A_still_finger_on_the_top_right_square_shakes_and_a_sliding_one_does_not()
    {
        var f = new GameFixture(width: 1080, height: 2340);
        f.Tap(f.L.cupButtonRect);
        // The corner square is tried only once the round has reached the shake step, so the cup is
        // tapped first.
        Assert.True(f.Host.RunUntil(() => f.Step == RoundSteps.Shake, 2));
        f.Host.Down(1080 - 20, 2340 - 20); // touch coordinates: 20 px from the top and the right edge
        f.Host.Frame();
        f.Host.Frame();
        Assert.True(f.Dice.isPressShake);
        // The finger is still inside the square after this move, so only the movement can stop the
        // shake. The frame that sees it reports no press, and the next one, with the finger at
        // rest again, reports it once more.
        f.Host.Move(1080 - 40, 2340 - 40);
        f.Host.Frame();
        Assert.False(f.Dice.isPressShake);
        f.Host.Frame();
        Assert.True(f.Dice.isPressShake);
        f.Host.Move(500, 300); // down to the lower part of the screen, held still
        f.Host.Frame();
        // The second frame rules out the movement as the cause: by now the finger is at rest and
        // only its place can keep the shake off.
        f.Host.Frame();
        Assert.False(f.Dice.isPressShake);
        f.Host.Up();
        f.Host.Frame();
        Assert.False(f.Dice.isPressShake);
    }

    /// <summary>
    /// A point in the left part of the set-aside cup as the scene's camera draws it (its mesh's corners
    /// seen through the camera): a tenth of the cup's width right of its leftmost corner.
    /// </summary>
    private static (float X, float Y) LeftOfDrawnCup(GameFixture f)
    {
        var cup = f.E.FindObject("Cup_Body")!;
        var cam = Camera.Main(f.E)!;
        // The camera's screen points count Y upward and GUI taps count it downward, so Y is taken
        // from the screen's height.
        var points = cup.GetComponent<MeshRenderer>()!.Mesh!.Vertices
            .Select(v => cam.WorldToScreenPoint(cup.Transform.TransformPoint(v)))
            .Select(p => (X: p.X, Y: f.Host.Screen.Height - p.Y)).ToArray();
        var leftmost = points.MinBy(p => p.X);
        var width = points.Max(p => p.X) - leftmost.X;
        // The point lies inside the outline and not on its edge: with the leftmost corner at X 200
        // and a cup 500 wide the tap goes to X 250. Y is that of the leftmost corner.
        return (leftmost.X + 0.1f * width, leftmost.Y);
    }

    [Theory]
    [InlineData(1080, 2160)]
    [InlineData(800, 1200)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2340)]
    public void A_tap_on_the_left_of_the_set_aside_cup_starts_the_round_and_the_next_one(int w, int h)
    {
        var f = new GameFixture(width: w, height: h);
        var (x, y) = LeftOfDrawnCup(f);
        f.Host.TapGui(x, y);
        Assert.True(f.Host.RunUntil(() => f.Step == RoundSteps.Shake, 2), $"no round at ({x}, {y}) on {w} x {h}");

        // The shaking gets 2.5 seconds before the cup is put down, after which the round runs on
        // to its result.
        f.Host.Advance(2.5);
        f.PutDownUntilBetting();
        f.OpenAndShow();
        Assert.Equal(RoundSteps.Result, f.Step);
        (x, y) = LeftOfDrawnCup(f); // the cup is back aside: the same place
        f.Host.TapGui(x, y);
        Assert.True(f.Host.RunUntil(() => f.Step == RoundSteps.Shake, 2), $"no next round at ({x}, {y}) on {w} x {h}");
    }

    /// <summary>The set-aside cup's body as the scene's camera draws it, in GUI pixels, cut to the screen (empty when none of it is on screen).</summary>
    private static Rect DrawnCupOnScreen(GameFixture f)
    {
        // Uses the same projection as LeftOfDrawnCup, but returns the box around the whole mesh.
        // The box is wider than the cup's true outline at its corners, so a point inside it need
        // not lie on the cup.
        var cup = f.E.FindObject("Cup_Body")!;
        var cam = Camera.Main(f.E)!;
        float w = f.Host.Screen.Width, h = f.Host.Screen.Height;
        var points = cup.GetComponent<MeshRenderer>()!.Mesh!.Vertices
            .Select(v => cam.WorldToScreenPoint(cup.Transform.TransformPoint(v)))
            .Select(p => (X: p.X, Y: h - p.Y)).ToArray();
        // Clamping one end only can leave the far end before the near one: a cup from X 150 to 400
        // on a screen 100 wide gives 150 and 100. The comparison below turns such a case into
        // Rect.Zero, not a rectangle of negative width.
        var x0 = Math.Max(0, points.Min(p => p.X));
        var x1 = Math.Min(w, points.Max(p => p.X));
        var y0 = Math.Max(0, points.Min(p => p.Y));
        var y1 = Math.Min(h, points.Max(p => p.Y));
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : Rect.Zero;
    }

    /// <summary>
    /// On screens too narrow for the normal view to show all of the set-aside cup, a tap beside the
    /// cup's own rectangle (left of it, or below it) starts a round only where the cup is drawn.
    /// </summary>
    [Theory]
    [InlineData(100, 8192)] // none of the cup on screen
    [InlineData(700, 8192)]
    [InlineData(400, 2000)] // its right part on screen
    [InlineData(1080, 3000)]
    public void On_the_narrowest_screens_only_the_part_of_the_set_aside_cup_on_screen_takes_its_taps(int w, int h)
    {
        var band = new Rect(0.19f * w, 0.09f * h, 0.45f * w, 0.15f * h); // the cup's rectangle of the tallest band
        // The first point lies halfway between the screen's left edge and the band, the second
        // just under the band at 60% of its width. At 700x8192 the band starts at X 133 and is 315
        // wide, so the points have X 66.5 and 322.
        var probes = new (float X, float Y)[] { (band.X / 2, band.Center.Y), (band.X + 0.6f * band.Width, band.YMax + 0.02f * band.Height) };
        var shown = Rect.Zero;
        foreach (var (x, y) in probes)
        {
            // A new game for each point, since a round started by the first tap would decide the
            // outcome of the second.
            var f = new GameFixture(width: w, height: h);
            shown = DrawnCupOnScreen(f);
            f.Host.TapGui(x, y);
            var started = f.Host.RunUntil(() => f.Step == RoundSteps.Shake, 1.5);
            // The test works both ways: a tap on the drawn cup must start a round and a tap beside
            // it must not.
            Assert.True(started == shown.Contains(x, y), $"a tap at ({x}, {y}) on {w} x {h} with the cup drawn at {shown}: round {(started ? "started" : "not started")}");
        }
        // 100x8192 and 700x8192 are more than ten times as tall as wide and must show no cup;
        // 400x2000 and 1080x3000 must show some. Without this check a wrong projection could make
        // the cup empty everywhere and the taps would prove little.
        Assert.Equal(h > 10 * w, shown.IsEmpty); // both kinds of screen in the table
    }

    /// <summary>
    /// The video button is drawn over the set-aside cup's left edge on some screens: a tap anywhere on
    /// it, up to its edges, plays the video and starts no round.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2160)]
    [InlineData(800, 1200)]
    [InlineData(100, 8192)]
    public void A_tap_on_the_video_button_over_the_set_aside_cup_plays_the_video_and_starts_no_round(int w, int h)
    {
        var f = new Online.BeansFixture(width: w, height: h);
        f.UntilPrepared();
        // With a rewarded video on offer, a click reaches the network and is counted there as one
        // "show rewarded" call.
        f.Network.IsRewardedVideoAvailable = true;
        var r = f.E.FindObject("VideoButton")!.GetComponent<UiRect>()!.ScreenRect;
        var taps = 0;
        // The points lie half a pixel inside the edges: the bottom right, top right and bottom
        // left corners and the middle of the bottom edge. A cup area that wins over the button
        // even by a narrow strip would show there.
        foreach (var (x, y) in new[] { (r.XMax - 0.5f, r.YMax - 0.5f), (r.XMax - 0.5f, r.Y + 0.5f), (r.X + r.Width / 2, r.YMax - 0.5f), (r.X + 0.5f, r.YMax - 0.5f) })
        {
            f.Host.TapGui(x, y);
            taps++;
            f.Host.Advance(0.5);
            // The count must go up by exactly one with each tap, so a tap that is lost or taken
            // twice fails at its own point and not at the end.
            Assert.Equal(taps, f.Network.Count("show rewarded"));
            Assert.True(f.Gui.stepString == RoundSteps.Initial, $"a tap at ({x}, {y}) on the video button at {r} on {w} x {h} started a round");
        }
    }

    [Fact]
    public void Below_three_by_two_no_round_can_start()
    {
        var f = new GameFixture(width: 1080, height: 1440);
        // 1440 by 1080 is about 1.33, below the 1.5 the layout needs, so the cup has no area to
        // tap.
        Assert.Equal(Rect.Zero, f.L.cupButtonRect);
        f.Host.TapGui(540, 300);
        f.Host.TapGui(540, 1000);
        // The key is tried as well as the taps, because it does not depend on any rectangle.
        f.Host.Key("Space");
        f.Host.Advance(1);
        Assert.Equal(RoundSteps.Initial, f.Step);
        // A round that had started would also show in the beans: the starting 10 must be
        // untouched.
        Assert.Equal(10, f.Beans.goldenBeans);
    }

    [Fact]
    public void While_the_house_video_plays_only_the_betting_panels_stay()
    {
        var f = Betting();
        f.Gui.ShowHideGUIByPlayingZentaroVideo(false);
        f.Host.Frame();
        // Absence of the options icon stands for the hidden controls, while the four balances
        // checked next prove that the GUI still draws.
        Assert.DoesNotContain(f.E.Gui.Commands, c => c.Style?.Name == "OptionIcon");
        Assert.Equal(4, f.Texts.Count(c => c.Style!.Name == "PlayerBalance"));
        f.Choose("Player1", 10);
        f.Tap(f.L.crabButtonRect);
        // The chip was chosen and the betting step is still on, so hiding the GUI must be what
        // keeps the tap from staking.
        Assert.Equal(0, f.Seat(0).totalBet);
        // The controls have to come back for the cup to be opened; they are hidden again before
        // the reveal button is tapped, so that the tap must leave the round at the open step.
        f.Gui.ShowHideGUIByPlayingZentaroVideo(true);
        f.Tap(f.L.openCupButtonRect);
        Assert.True(f.Host.RunUntil(() => f.Flow.isReadyToShowResult, 3));
        f.Gui.ShowHideGUIByPlayingZentaroVideo(false);
        f.Tap(f.L.revealButtonRect);
        f.Host.Advance(2);
        Assert.Equal(RoundSteps.Open, f.Step);
        Assert.DoesNotContain(f.E.Gui.Commands, c => c.Kind == GuiCommandKind.Texture && c.Rect.Y == 0 && c.Rect.Width == 0.15f * 1080);
    }

    [Fact]
    public void With_the_options_menu_open_the_panels_and_clear_buttons_stay_but_the_table_buttons_go()
    {
        var f = Betting();
        f.Choose("Player1", 10);
        f.Tap(f.L.crabButtonRect);
        f.Host.Key("Escape");
        Assert.True(f.Gui.OptionsOpen);
        f.Host.Frame();
        Assert.Equal(4, f.Texts.Count(c => c.Style!.Name == "PlayerBalance"));
        Assert.Contains(f.Texts, c => c.Text == "Balance :" && c.Style!.Name == "LabelBanker");
        f.Choose("Player2", 10);
        f.Tap(f.L.openCupButtonRect);
        f.Host.Advance(1);
        // The tap on the open button found the menu in the way: one second later the round is
        // still taking bets.
        Assert.Equal(RoundSteps.Bet, f.Step);
        Assert.Equal(10, f.Seat(0).totalBet);

        // Under the menu a seat panel's clear button still clears that seat;
        // a tap on the menu's backdrop elsewhere reaches nothing.
        f.Tap(f.L.ClearBetButtonOnScreen("Player1"));
        // The tap cleared the seat but must not also count as a tap on the backdrop, which could
        // close the menu.
        Assert.True(f.Gui.OptionsOpen);
        Assert.Equal(0, f.Seat(0).totalBet);
        f.Host.Key("Escape");
        Assert.False(f.Gui.OptionsOpen);
    }

    [Fact]
    public void Escape_opens_the_options_menu_only_where_its_button_shows()
    {
        var f = new GameFixture();
        f.Host.Frame();
        // The tutorial button's rectangle is relative to the start panel, so the panel's corner is
        // added to get its place on the screen.
        f.Tap(f.L.tutorialButtonRect with { X = f.L.initialPanelRect.X + f.L.tutorialButtonRect.X, Y = f.L.initialPanelRect.Y + f.L.tutorialButtonRect.Y });
        Assert.True(f.Gui.TutorialShown);
        f.Host.Key("Escape");
        Assert.False(f.Gui.OptionsOpen);

        f.E.FindComponent<Screens.Tutorial>()!.showTutorial = false;
        // The tutorial is switched off first, leaving the hidden GUI as the only thing that can
        // keep the menu shut.
        f.Gui.ShowHideGUIByPlayingZentaroVideo(false);
        f.Host.Key("Escape");
        Assert.False(f.Gui.OptionsOpen);

        f.Gui.ShowHideGUIByPlayingZentaroVideo(true);
        f.Host.Key("Escape");
        Assert.True(f.Gui.OptionsOpen);
        // An open menu closes with Escape even when the tutorial came on meanwhile.
        f.E.FindComponent<Screens.Tutorial>()!.showTutorial = true;
        f.Host.Key("Escape");
        Assert.False(f.Gui.OptionsOpen);
    }

    [Theory]
    [InlineData("En", "Balance :", "Total Bet :", "Win/Lose :", "Previous Bal.:")]
    [InlineData("Cn", "结余 :", "总投注 :", "赢/输", "之前结余")]
    [InlineData("Tw", "結餘 :", "總投注 :", "贏/輸", "之前結餘")]
    public void Captions_follow_the_language_and_are_English_while_none_of_the_three_is_stored(string language, string balance, string totalBet, string winLose, string previous)
    {
        var english = ("Balance :", "Balance :", "Total Bet :", "Win/Lose :", "Previous Bal.:");
        var f = new GameFixture(language: null);
        // Nothing is stored for the language yet, and the first captions must already be the
        // English ones.
        f.Host.Frame();
        Assert.Equal(english, f.Gui.Captions);
        Assert.StartsWith("Space or Enter: next step", f.Gui.KeyHint);
        f.Prefs.SetString("Language", language);
        // Storing a language is not enough by itself; the captions are compared after
        // ChangeLanguage has read the store again.
        f.E.FindObject("GameControl")!.GetComponent<GameGUI>()!.ChangeLanguage();
        Assert.Equal((balance, balance, totalBet, winLose, previous), f.Gui.Captions);
        Assert.Equal(language == "En", f.Gui.KeyHint.StartsWith("Space or Enter", StringComparison.Ordinal));
        // An unknown code must lead back to English and not leave the captions of the language
        // chosen before.
        f.Prefs.SetString("Language", "Fr");
        f.Gui.ChangeLanguage();
        Assert.Equal(english, f.Gui.Captions);
        Assert.StartsWith("Space or Enter: next step", f.Gui.KeyHint);
    }

    [Fact]
    public void Every_text_of_the_catalogue_and_the_hud_has_its_glyphs_in_the_shipped_fonts()
    {
        var texts = new List<string>();
        // The captions and notices depend on the language, so a game is built for each one and its
        // texts are added to a single list.
        foreach (var language in LanguageCodes.All)
        {
            var f = new GameFixture(language: language);
            var g = f.Gui;
            texts.AddRange([g.Captions.Banker, g.Captions.TotalBet, g.Captions.WinLose, g.Captions.Previous, g.KeyHint]);
            var n = f.Notice;
            texts.AddRange([n.tryHoldText, n.tiltedText, n.overlapText]);
        }
        // An empty text has no glyph to miss and would pass the font check unseen.
        Assert.All(texts, t => Assert.NotEqual("", t));
        // Every entry of every table of the catalogue, whether or not a screen shows it yet.
        var m = new GameFixture(language: "En").E.FindComponent<LanguageMessage>()!;
        // Reflection picks up the public dictionary fields, so a table added as such a field is
        // checked without touching this test. One held in a property or a private field would not
        // be.
        var tables = typeof(LanguageMessage).GetFields()
            .Where(fi => fi.FieldType == typeof(Dictionary<string, string>))
            .Select(fi => (Dictionary<string, string>)fi.GetValue(m)!).ToList();
        // The six tables of the messages, and the tables of the screens' own texts beside them.
        var six = new[] { m.toastMessage, m.failedToStartMessage, m.updateMessage, m.helpBtnTitle, m.mixMessage, m.popUpMessage };
        // The six tables must hold 96 entries in all. Adding or removing a message there means
        // changing the 32 as well.
        Assert.Equal(32 * 3, six.Sum(t => t.Count));
        Assert.True(tables.Count > 6 && six.All(tables.Contains));
        var catalogue = tables.SelectMany(t => t.Values).ToList();
        // Shows that this unusual character really is among the texts to be checked, so the fonts
        // are tested for it.
        Assert.Contains(catalogue, t => t.Contains('✕'));
        texts.AddRange(catalogue);
        texts.AddRange(BakedTexts());
        var fonts = GameAssets.PathOf("Fonts");
        // Both weights must have glyphs for the whole list, since a text may be drawn in either.
        foreach (var face in new[] { "NotoSansCJKsc-Regular-Subset.ttf", "NotoSansCJKsc-Bold-Subset.ttf" })
        {
            var missing = FontCheck.FindMissing(Path.Combine(fonts, face), texts);
            Assert.True(missing.Count == 0, face + " lacks " + string.Join(", ", missing));
        }
        // This face is checked only for signs, digits, the space and the tie word. A new kind of
        // text drawn with it must be added here.
        Assert.Empty(FontCheck.FindMissing(Path.Combine(fonts, "DejaVuSans-Bold-Subset.ttf"), ["+- 0123456789", GameGUI.TieText]));
    }

    /// <summary>
    /// The texts baked into pictures (help pages, reward tips, screens, the maker's adverts), read from the
    /// recipes' sources under tools/: every string but the "_about" notes. Each help page has a title and
    /// lines in each of the three languages.
    /// </summary>
    private static List<string> BakedTexts()
    {
        // Climbs from the folder of the running tests to the one that holds the solution file. If
        // there is none the climb ends at null and the next assertion fails, so the test cannot
        // run from a copy of the binaries alone.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Corvellan.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var found = new List<string>();
        // Goes down through arrays and objects and gathers the string values. Property names are
        // not collected, numbers and the like are passed over, and a property whose name starts
        // with an underscore is skipped with everything under it.
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.String: found.Add(e.GetString()!); break;
                case JsonValueKind.Array: foreach (var v in e.EnumerateArray()) Walk(v); break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        if (!p.Name.StartsWith('_')) Walk(p.Value);
                    break;
            }
        }
        foreach (var file in new[] { "tools/help/pages.json", "tools/screens/texts.json" })
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root!.FullName, file)));
            // Only this file has the "pages" object. GetProperty throws when a page lacks a
            // language, so a forgotten translation fails here and does not merely shorten the
            // list.
            if (file.EndsWith("pages.json"))
                foreach (var page in doc.RootElement.GetProperty("pages").EnumerateObject())
                    foreach (var language in LanguageCodes.All)
                    {
                        var t = page.Value.GetProperty(language);
                        Assert.NotEqual("", t.GetProperty("title").GetString());
                        Assert.InRange(t.GetProperty("lines").GetArrayLength(), 2, 3);
                    }
            // Runs while the document is still open; the strings it gathers are ordinary ones and
            // stay usable after the document is disposed.
            Walk(doc.RootElement);
        }
        // A check that the walk really reached the Chinese texts, since an empty list would pass
        // the font check.
        Assert.Contains(found, t => t.Contains('骰'));
        return found;
    }
}
