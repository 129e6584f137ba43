/*
 * Pins down what callers of SeededRandom rely on: equal seeds replay equal numbers, ranges keep
 * their bounds, and a derived source is repeatable without disturbing the one it came from. The
 * tests compare sequences of 300 draws, which mix the three kinds of call.
 */
namespace Corvellan.Platform.Tests;

public sealed class SeededRandomTests
{
    /// <summary>
    /// ToArray makes the draws happen once, here and in order; a lazy sequence would draw new
    /// numbers each time it was read.
    /// </summary>
    private static IEnumerable<float> Draws(IRandomSource r, int count) =>
        Enumerable.Range(0, count).Select(i => (i % 3) switch
        {
            0 => r.Range(-2.5f, 2.5f),
            1 => r.Range(0, 6),
            _ => r.Value,
        }).ToArray();

    [Fact]
    public void TheSameSeedGivesTheSameNumbersAndAnotherSeedOthers()
    {
        Assert.Equal(Draws(new SeededRandom(42), 300), Draws(new SeededRandom(42), 300));
        Assert.NotEqual(Draws(new SeededRandom(42), 300), Draws(new SeededRandom(43), 300));
        var unseeded = new SeededRandom();
        // The unseeded source has not been drawn from yet, so a replay from its reported seed must
        // match from the first number.
        Assert.Equal(Draws(new SeededRandom(unseeded.Seed), 300), Draws(unseeded, 300));
    }

    [Fact]
    public void RangesKeepTheirBounds()
    {
        var random = new SeededRandom(7);
        var ints = Enumerable.Range(0, 6000).Select(_ => random.Range(1, 7)).ToArray();
        // The upper bound of an integer range is exclusive, so 7 must not appear.
        Assert.Equal([1, 2, 3, 4, 5, 6], ints.Distinct().Order());
        Assert.All(Enumerable.Range(0, 6000).Select(_ => random.Range(-1f, 1f)), f => Assert.InRange(f, -1f, 1f));
        Assert.All(Enumerable.Range(0, 6000).Select(_ => random.Value), f => Assert.InRange(f, 0f, 1f));
        // Empty and reversed ranges return the first argument instead of failing.
        Assert.Equal((5, 5, 3f), (random.Range(5, 5), random.Range(5, 2), random.Range(3f, 3f)));
        // The width of this range is 4294967295, which as an int would wrap to -1.
        Assert.InRange(random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void ADerivedSourceRepeatsWithItsSeedAndNeverMovesTheGamesNumbers()
    {
        var game = new SeededRandom(42);
        var device = game.Derived(1);
        // The device source is drawn from before the game's, so any effect on the game's sequence
        // would show in the next comparison.
        Assert.Equal(Draws(new SeededRandom(42).Derived(1), 300), Draws(device, 300));
        // Drawing from the device's source left the game's where a fresh one of the same seed starts.
        Assert.Equal(Draws(new SeededRandom(42), 300), Draws(game, 300));
        // Its numbers are not the game's, nor another stream's, nor the next seed's.
        var derived = Draws(new SeededRandom(42).Derived(1), 300);
        Assert.NotEqual(Draws(new SeededRandom(42), 300), derived);
        Assert.NotEqual(Draws(new SeededRandom(42).Derived(2), 300), derived);
        Assert.NotEqual(Draws(new SeededRandom(43).Derived(1), 300), derived);
    }
}
