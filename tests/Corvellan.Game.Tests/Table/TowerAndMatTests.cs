/*
 * These tests cover the towers of chips that stand for the stakes and the papers on the mat that
 * flash. Build makes a small scene by hand, with just the objects these scripts need, and returns
 * it as a Fixture. The tests place stakes on a seat's Bet, call BuildTowers with that seat's name,
 * and set the three dice results directly before asking for a slide or a flash. Host time is then
 * advanced in chosen steps, so the checks fall between the scripts' own timed changes.
 */
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Table;

public class TowerAndMatTests
{
    /// <summary>
    /// The largest value goes first. 999 gives one 500 (499 left), four 100s (99), one 50 (49),
    /// four 10s (9), one 5 (4) and four 1s: 15 chips, the count the stacking test relies on.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 0)]
    [InlineData(1000, 1, 0, 0, 0, 0, 0, 0)]
    [InlineData(999, 0, 1, 4, 1, 4, 1, 4)]
    [InlineData(67, 0, 0, 0, 1, 1, 1, 2)]
    [InlineData(2555, 2, 1, 0, 1, 0, 1, 0)]
    public void Amounts_split_greedily_into_chips(int amount, int c1000, int c500, int c100, int c50, int c10, int c5, int c1) =>
        Assert.Equal((c1000, c500, c100, c50, c10, c5, c1), PileUpTower.Split(amount));

    private sealed class Fixture
    {
        public required HeadlessHost Host;
        public required PileUpParent Parent;
        public required DicesParent Dices;
        public required Bet[] Seats;
        public required PaperParent Mat;
        public required Dictionary<string, PaperFlash> Papers;
        /// <summary>
        /// Finds a tower by its object name, so the order of seat and then picture must match the
        /// names given in Build.
        /// </summary>
        public PileUpTower Tower(string seat, string picture) =>
            Host.Engine.FindObject("PileUpTower" + seat + picture)!.GetComponent<PileUpTower>()!;
    }

    private static Fixture Build(int w = 1080, int h = 2160)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("IsSoundEffect", "True");
        var host = new HeadlessHost(w, h, prefs);
        // Assigned inside the scene callback, which runs during LoadScene, hence the
        // null-forgiving return at the end.
        var f = (Fixture?)null;
        var normal = new Material { Name = "normal" };
        var lit = new Material { Name = "lit" };
        host.LoadScene(b =>
        {
            var snd = b.Create("Sounder");
            snd.AddComponent<AudioSource>();
            snd.AddComponent<Sounder>(s => { s.ChipDropSound = new AudioClip("ChipDrop.wav"); s.PaperFlashSound = new AudioClip("PaperFlash.wav"); });
            var seats = Corvellan.Game.Round.Seats.All.Select(s => b.Create(s).AddComponent<Bet>()).ToArray();
            var dices = b.Create("DicesParent").AddComponent<DicesParent>();
            var templates = b.Create("Templates");
            // The chips below serve only as patterns for the towers to copy; under an inactive
            // parent they are not part of the visible scene.
            templates.SetActive(false);
            var chip = new Dictionary<int, Transform>();
            foreach (var v in new[] { 1, 5, 10, 50, 100, 500, 1000 })
            {
                var t = b.Create("TowerChip" + v, templates);
                // The third material carries the chip's value in its name, which lets a test tell
                // which chip stands at a given height.
                t.AddComponent<MeshRenderer>(r => r.Materials = [new Material(), new Material(), new Material { Name = "face" + v }]);
                chip[v] = t.Transform;
            }
            var parent = b.Create("PileUpParent");
            var p = parent.AddComponent<PileUpParent>();
            var x = 0f;
            foreach (var picture in Pictures.All)
                foreach (var seat in Corvellan.Game.Round.Seats.All)
                {
                    var o = b.Create("PileUpTower" + seat + picture, parent);
                    // Each tower gets an X of its own, 0.5 apart, so a chip stacked on the wrong
                    // tower fails the position check.
                    o.Transform.Position = new Vector3(x += 0.5f, 0.3f, -3);
                    o.AddComponent<PileUpTower>(t =>
                    {
                        t.ChipObject1 = chip[1]; t.ChipObject5 = chip[5]; t.ChipObject10 = chip[10]; t.ChipObject50 = chip[50];
                        t.ChipObject100 = chip[100]; t.ChipObject500 = chip[500]; t.ChipObject1000 = chip[1000];
                        // Two label positions as fractions of the screen, one per screen shape.
                        // All four numbers differ, so picking the wrong pair or swapping X and Y
                        // shows up in LabelRect.
                        t.betAmount2To1X = 0.1f; t.betAmount2To1Y = 0.2f; t.betAmount16To9X = 0.3f; t.betAmount16To9Y = 0.4f;
                    });
                }
            var mat = b.Create("PaperParent");
            var m = mat.AddComponent<PaperParent>();
            var papers = new Dictionary<string, PaperFlash>();
            foreach (var picture in Pictures.All)
            {
                var o = b.Create("Paper" + picture, mat);
                // Starts with a name that is neither "normal" nor "lit", so a paper that was never
                // given a material cannot pass as either.
                o.AddComponent<MeshRenderer>(r => r.Material = new Material { Name = "scene" });
                papers[picture] = o.AddComponent<PaperFlash>(pf => { pf.areaName = picture; pf.normalMap = normal; pf.highlightMap = lit; });
            }
            f = new Fixture { Host = host, Parent = p, Dices = dices, Seats = seats, Mat = m, Papers = papers };
        });
        host.Frame();
        return f!;
    }

    private static string[] Texts(HeadlessHost host) =>
        host.Engine.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.Text!).ToArray();

    [Fact]
    public void A_stake_of_999_stands_as_15_chips_with_its_label_45_pixels_up_and_other_seats_keep_theirs()
    {
        var f = Build();
        f.Seats[0].BetOn("Fish", 5);
        f.Parent.BuildTowers("Player1");
        f.Seats[1].BetOn("Fish", 999);
        // Only the named seat's towers are rebuilt. Player1's tower on the same picture must keep
        // its single chip, which is checked further down.
        f.Parent.BuildTowers("Player2");
        f.Parent.ShowBetAmount();
        f.Host.Frame();

        var tower = f.Tower("Player2", "Fish");
        var chips = tower.Owner.Children.ToArray();
        Assert.Equal(15, chips.Length);
        Assert.Equal(15, tower.chipCount);
        for (var k = 0; k < 15; k++)
        {
            // Heights count from 0 and not from the tower's own 0.3, in steps of 0.1, so the
            // fifteenth chip lies at 1.4.
            Assert.Equal(0.1f * k, chips[k].Transform.Position.Y, 1e-5f);
            Assert.Equal(tower.Transform.Position.X, chips[k].Transform.Position.X, 1e-5f);
        }
        var look = chips[0].GetComponent<MeshRenderer>()!;
        Assert.Equal(new Color(0, 0, 1, 1), look.Materials[0].Color);
        Assert.Equal(Color.Black, look.Materials[1].Color);
        Assert.Equal("face500", look.Materials[2].Name);
        // The biggest value lies at the bottom and the smallest on top: chip 0 is the 500 and chip
        // 14 the last of the 1s.
        Assert.Equal("face1", chips[14].GetComponent<MeshRenderer>()!.Materials[2].Name);
        // 1080 x 2160 is a tall screen: the 16:9 pair, 0.3 W and 0.4 H.
        Assert.Equal(new Rect(324, 864 - 45, 1, 1), tower.LabelRect);
        Assert.Single(f.Tower("Player1", "Fish").Owner.Children); // untouched by Player2's rebuild
        Assert.Equal(2, Texts(f.Host).Count(t => t == "999")); // shadow, then the amount
        // The towers without a stake must draw no label at all, not a zero.
        Assert.DoesNotContain("0", Texts(f.Host));

        f.Parent.ShowHideTowersGUIByPlayingZentaroVideo(false);
        f.Host.Frame();
        Assert.Empty(Texts(f.Host));
    }

    [Fact]
    public void Towers_slide_to_their_seat_when_their_picture_came_up_and_to_the_banker_when_not()
    {
        var f = Build();
        f.Seats[0].BetOn("Crab", 30);
        f.Seats[2].BetOn("Coin", 12);
        f.Parent.BuildTowers("Player1");
        f.Parent.BuildTowers("Player3");
        f.Host.Frame();
        (f.Dices.DiceResult1, f.Dices.DiceResult2, f.Dices.DiceResult3) = ("Crab", "Fish", "Crab");
        var won = f.Tower("Player1", "Crab");
        var lost = f.Tower("Player3", "Coin");
        // Kept so that the reset can be compared with the exact place the tower left.
        var wonHome = won.Transform.Position;

        f.Parent.MoveTowersToPlayerOrBanker();
        f.Host.Advance(0.7);
        // chipCount drops to 0 when the tower is sent off, while its three chips are still there,
        // so during a slide it does not tell how many chips remain.
        Assert.Equal(0, won.chipCount);
        Assert.True(Vector3.Distance(new Vector3(-1.1f, 2, -7.1f), won.Transform.Position) < 0.1f);
        Assert.True(Vector3.Distance(PileUpTower.BankerPoint, lost.Transform.Position) < 0.1f);
        Assert.Empty(lost.Owner.Children); // lost stakes vanish at 0.65 s
        Assert.Equal(3, won.Owner.Children.Count()); // 30 is three tens; won stakes rest at the seat until 1.5 s
        // Brings the time since the send to 1.55 s, just past the 1.5 s at which won stakes are
        // cleared.
        f.Host.Advance(0.85);
        Assert.Empty(won.Owner.Children);
        // Clearing the chips leaves the amount alone; it falls to 0 only with ResetBetAmount
        // below.
        Assert.Equal(30, won.betAmount);

        f.Parent.ResetAllTowersPosition();
        f.Parent.ResetBetAmount();
        Assert.Equal(wonHome, won.Transform.Position);
        Assert.Equal(0, won.betAmount);

        // The next round's slides run the same way (each tower keeps its routine), the target chosen
        // anew from the new dice; a second send while the slides run starts slides of their own.
        f.Seats[0].BetOn("Crab", 30);
        f.Parent.BuildTowers("Player1");
        f.Host.Frame();
        (f.Dices.DiceResult1, f.Dices.DiceResult2, f.Dices.DiceResult3) = ("Fish", "Fish", "Coin");
        f.Parent.MoveTowersToPlayerOrBanker();
        // The sends are at 0 and 0.3 s. The next checks fall at 0.7 s, when the first slide has
        // ended and the second is 0.4 s old, and at 1.1 s, when the second is 0.8 s old and done.
        // Crab is not among these dice, so the tower that won before now goes to the banker.
        f.Host.Advance(0.3);
        f.Parent.MoveTowersToPlayerOrBanker();
        Assert.NotEmpty(won.Owner.Children);
        f.Host.Advance(0.4); // the first slides' 0.65 s are over, the second's not yet
        Assert.Empty(won.Owner.Children);
        Assert.True(Vector3.Distance(PileUpTower.BankerPoint, won.Transform.Position) > 0.1f); // slid again from home
        f.Host.Advance(0.4);
        Assert.True(Vector3.Distance(PileUpTower.BankerPoint, won.Transform.Position) < 0.1f);
    }

    [Fact]
    public void A_bet_blinks_its_paper_once_and_the_result_lights_the_papers_that_came_up()
    {
        var f = Build();
        // Gives each paper its normal material first; the sounds logged up to here are then
        // cleared so that the count below sees only the two bets.
        f.Mat.ResetToNormal();
        f.Host.Audio.Clear();
        f.Mat.FlashBettingPaper("Crab");
        // Checked with no frame in between, so the paper has to light within the call itself.
        Assert.Equal("lit", f.Papers["Crab"].CurrentMaterial!.Name);
        Assert.All(f.Papers.Where(p => p.Key != "Crab"), p => Assert.Equal("normal", p.Value.CurrentMaterial!.Name));
        f.Host.Advance(0.1);
        f.Mat.FlashBettingPaper("Crab"); // a second bet while the first blink runs
        f.Host.Advance(0.1);
        // This is 0.2 s after the second bet. The overlapping blinks must still end on the normal
        // material, not leave the paper lit.
        f.Host.Advance(0.1);
        Assert.Equal("normal", f.Papers["Crab"].CurrentMaterial!.Name);
        Assert.Equal(2, f.Host.Audio.Events.Count(e => e.Clip == "ChipDrop"));

        (f.Dices.DiceResult1, f.Dices.DiceResult2, f.Dices.DiceResult3) = ("Fish", "Fish", "Fish");
        f.Host.Audio.Clear();
        var start = f.Host.Now;
        f.Mat.StartSequence(f.Mat.CheckFlashPapers());
        var fish = new List<string>();
        // Moves the samples to the middle of each 0.15 s phase. They fall at 0.07, 0.22, 0.37,
        // 0.52 and 0.67 s, while the material changes at about 0.15, 0.3, 0.45 and 0.6 s.
        f.Host.Advance(0.07);
        for (var i = 0; i < 5; i++) { fish.Add(f.Papers["Fish"].CurrentMaterial!.Name); f.Host.Advance(0.15); }
        Assert.Equal(["lit", "normal", "lit", "normal", "lit"], fish);
        f.Host.Advance(0.5);
        // About 1.3 s in, the paper is still lit: the last flash does not go out, so the result
        // stays readable.
        Assert.Equal("lit", f.Papers["Fish"].CurrentMaterial!.Name);
        Assert.All(f.Papers.Where(p => p.Key != "Fish"), p => Assert.Equal("normal", p.Value.CurrentMaterial!.Name));
        var flashes = f.Host.Audio.Events.Where(e => e.Clip == "PaperFlash").Select(e => e.Time - start).ToArray();
        // One sound per flash, about 0.3 s apart, although all three dice show the same picture.
        Assert.Equal(3, flashes.Length);
        Assert.InRange(flashes[1], 0.29, 0.32);
        Assert.InRange(flashes[2], 0.59, 0.62);
    }
}
