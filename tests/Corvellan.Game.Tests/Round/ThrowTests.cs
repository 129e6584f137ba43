using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Testing;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Round;

public class ThrowTests
{
    [Fact]
    public void Shaken_dice_come_up_evenly_lie_flat_and_stay_in_the_cup()
    {
        // 300 throws of the real dice and cup, seeded. Bounds a fair game passes with room to spare on
        // this sample; the full figure (10,000 throws) is the "throws" benchmark.
        var stats = new ThrowStatistics();
        var h = new ThrowHarness(seed: 20240101);
        for (var i = 0; i < 300; i++) stats.Add(h.Throw());

        Assert.Equal(300, stats.Throws);
        Assert.Equal(0, stats.Escaped);
        // The cup's inside is lower than two dice, so no die rests on another (none in 84,000 throws of
        // the benchmark); about one throw in a thousand leaves a die leaning on a wall.
        Assert.Equal(0, stats.Stacked);
        Assert.True(stats.InPlaceShare >= 0.98, stats.ToString());
        Assert.True(stats.FaceCount >= 0.98 * 900, stats.ToString());
        // The dice rest within a second of the shake's end (the benchmark's median is 0.94 s).
        Assert.True(stats.RestQuantile(0.5) <= 1.0, stats.ToString());
        // p above 0.001 for six equal shares (critical chi-square 20.5 with 5 degrees of freedom).
        Assert.True(ThrowStatistics.PValue5(stats.ChiSquare()) > 0.001, stats.ToString());
        Assert.All(stats.Faces.Values, n => Assert.InRange(n, 100, 200));   // each near 150 of ~900
    }

    [Fact]
    public void The_cup_set_aside_stands_clear_of_every_die_it_uncovers()
    {
        // The drawn cup's footprint (its ring, the widest part, to the twelve-sided outline's corners)
        // about the open point against where a die can reach: the inside's corners about the closed point.
        var k = 1 / MathF.Cos(MathF.PI / RoundModels.CupSides);
        var cupReach = (RoundModels.CupInnerRadius + RoundModels.CupWall + 0.05f) * k;
        var diceReach = RoundModels.CupInnerRadius * k;
        static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
        var apart = Vector2.Distance(Flat(CupBody.OpenPoint), Flat(CupBody.ClosedPoint));
        Assert.True(apart > cupReach + diceReach, $"open point {apart} from the dice, needs {cupReach + diceReach}");

        // And as thrown: every corner of every die, after 120 throws, lies outside the set-aside cup.
        var h = new ThrowHarness(seed: 424242);
        var cup = h.Host.Engine.FindComponent<CupBody>()!;
        var dice = h.Host.Engine.FindComponent<DicesParent>()!.Dice;
        var nearest = float.MaxValue;
        var half = RoundModels.DieSize / 2;
        for (var i = 0; i < 120; i++)
        {
            h.Throw();
            foreach (var d in dice)
                for (var c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? -half : half, (c & 2) == 0 ? -half : half, (c & 4) == 0 ? -half : half);
                    var at = d.Transform.Position + Vector3.Transform(corner, d.Transform.Rotation);
                    nearest = MathF.Min(nearest, Vector2.Distance(Flat(at), Flat(CupBody.OpenPoint)));
                }
        }
        Assert.True(nearest > cupReach, $"a die's corner {nearest} from the open cup's centre, inside its {cupReach}");
        cup.StartSequence(cup.PositionOpen());
        h.Host.Advance(0.5);
        Assert.True(Vector3.Distance(cup.Transform.Position, CupBody.OpenPoint) < 1e-3f);
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(22f)]
    [InlineData(30f)]
    public void A_die_resting_against_the_cup_wall_reads_Tilted_and_one_on_another_die_Overlap(float lean)
    {
        // The real scene's dice and closed cup. Dice1 is laid leaning on the wall and gripping it, so it
        // stays there; Dice2 is laid flat on Dice3 outside the cup. They come to rest through the
        // physics, then are read.
        var host = new HeadlessHost(1080, 2160, new MemoryPreferences(), frameSeconds: Time.FixedStep);
        host.LoadScene(GameScene.BuildRound, "Lean");
        host.Frame();
        var parent = host.Engine.FindComponent<DicesParent>()!;
        var cup = host.Engine.FindComponent<CupBody>()!;
        cup.StartSequence(cup.PositionClose());
        host.Advance(0.5);
        parent.restFriction = 1f;

        var theta = MathF.PI / RoundModels.CupSides;                    // the middle of a wall
        var outward = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
        var tangent = new Vector3(-outward.Z, 0, outward.X);
        var tilt = lean * MathF.PI / 180;
        var half = RoundModels.DieSize / 2;
        var reach = half * (MathF.Cos(tilt) + MathF.Sin(tilt));           // from the centre to the wall, and up from the table
        var dice = parent.Dice;
        var leaning = dice[0].Body!;
        leaning.MovePosition(outward * (RoundModels.CupInnerRadius - reach + 0.002f) + new Vector3(0, reach + 0.002f, 0));
        leaning.MoveRotation(Quaternion.CreateFromAxisAngle(tangent, tilt));
        // The closed cup's inside is lower than two dice, so the pair lies on the table beside it.
        var beside = new Vector3(RoundModels.CupInnerRadius + 2f, 0, 0);
        dice[1].Body!.MovePosition(beside + new Vector3(0, 3 * half + 0.002f, 0));
        dice[2].Body!.MovePosition(beside + new Vector3(0, half + 0.001f, 0));
        foreach (var d in dice.Skip(1)) d.Body!.MoveRotation(Quaternion.Identity);
        host.Advance(2);

        var restingLean = MathF.Acos(DiceReading.FaceNormals.Values.Max(n => Vector3.Dot(Vector3.Transform(n, dice[0].Transform.Rotation), Vector3.UnitY))) * 180 / MathF.PI;
        Assert.InRange(restingLean, lean - 8, lean + 8);               // it still leans, about as laid
        Assert.True(dice[0].Transform.Position.Y < dice[0].overlapHeight, $"a leaning die's centre at {dice[0].Transform.Position.Y}");
        Assert.True(dice[1].Transform.Position.Y > 2.5f * half, "the die laid on another stays there");
        parent.ResetDiceResult();
        parent.GetDicesResult();
        Assert.Equal(DiceResults.Tilted, parent.DiscesStatus);
        Assert.Equal(DiceResults.Tilted, DiceReading.Read(dice[0].Transform.Rotation, dice[0].Transform.Position.Y, 10, 0.2f));
        Assert.Equal(DiceResults.Overlap, DiceReading.Read(dice[1].Transform.Rotation, dice[1].Transform.Position.Y, 10, 0.2f));
        Assert.NotEqual(DiceResults.Overlap, DiceReading.Read(dice[2].Transform.Rotation, dice[2].Transform.Position.Y, 10, 0.2f));
    }

    [Theory]
    [InlineData(11.07, 0.05)]
    [InlineData(15.086, 0.01)]
    [InlineData(1.61, 0.90)]
    public void The_p_value_of_the_chi_square_matches_its_table(double chi2, double p) =>
        Assert.Equal(p, ThrowStatistics.PValue5(chi2), 3);

    [Theory]
    [InlineData(37.65, 25, 0.05)]
    [InlineData(44.31, 25, 0.01)]
    [InlineData(3.84, 1, 0.05)]
    public void The_p_value_of_other_degrees_of_freedom_matches_its_table(double chi2, int degrees, double p) =>
        Assert.Equal(p, ThrowStatistics.PValue(chi2, degrees), 3);
}
