using Corvellan.Game.Round;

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
        Assert.True(stats.InPlaceShare >= 0.95, stats.ToString());
        Assert.True(stats.FaceCount >= 0.95 * 900, stats.ToString());
        // p above 0.001 for six equal shares (critical chi-square 20.5 with 5 degrees of freedom).
        Assert.True(ThrowStatistics.PValue5(stats.ChiSquare()) > 0.001, stats.ToString());
        Assert.All(stats.Faces.Values, n => Assert.InRange(n, 100, 200));   // each near 150 of ~900
    }

    [Theory]
    [InlineData(11.07, 0.05)]
    [InlineData(15.086, 0.01)]
    [InlineData(1.61, 0.90)]
    public void The_p_value_of_the_chi_square_matches_its_table(double chi2, double p) =>
        Assert.Equal(p, ThrowStatistics.PValue5(chi2), 3);
}
