namespace Corvellan.Platform;

// The engine's one random source: the host seeds it (from --seed, or at random and logged) and every
// component draws from it through Component.Random, so a run can be repeated. It is the one place in
// the platform allowed to use System.Random, which the house rules ban everywhere else.
#pragma warning disable RS0030

/// <summary>
/// Uniform random numbers from one <see cref="System.Random"/>. The same seed gives the same numbers
/// on every run; <see cref="Seed"/> tells which seed a run used, so it can be repeated with --seed.
/// </summary>
public sealed class SeededRandom : IRandomSource
{
    // Floats are drawn on a grid of 2^24 + 1 points from 0 to 1, both ends included.
    private const int FloatSteps = 1 << 24;

    private readonly Random _random;

    public SeededRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>A source seeded at random (the seed is then in <see cref="Seed"/>).</summary>
    public SeededRandom()
        : this(Random.Shared.Next())
    {
    }

    public int Seed { get; }

    /// <summary>
    /// Another source for one of the host's own devices (the desktop accelerometer's noise), seeded from
    /// <see cref="Seed"/> and <paramref name="stream"/>: the same seed gives it the same numbers on every
    /// run, and what it draws never moves this source's numbers (the game's).
    /// </summary>
    public SeededRandom Derived(int stream) => new(Mix(Seed, stream));

    // SplitMix64's finaliser over the pair: neighbouring seeds or streams give unrelated seeds.
    private static int Mix(int seed, int stream)
    {
        var z = ((ulong)(uint)seed << 32 | (uint)stream) + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    public float Value => (float)(_random.Next(0, FloatSteps + 1) / (double)FloatSteps);

    /// <summary>A float in [min, max], both included.</summary>
    public float Range(float min, float max)
    {
        var t = _random.Next(0, FloatSteps + 1) / (double)FloatSteps;
        return (float)(min + ((double)max - min) * t);
    }

    /// <summary>An integer in [min, max); min itself when max is not above min.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
}
#pragma warning restore RS0030
