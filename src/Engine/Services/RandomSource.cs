namespace Engine.Services;

/// <summary>A seedable random source with the engine's ranges. Not thread-safe: one per user.</summary>
public sealed class RandomSource
{
    private Random _random;

    /// <summary>A source that gives the same numbers for the same <paramref name="seed"/>, on every machine.</summary>
    public RandomSource(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A source seeded from the clock, for play; tests pass a seed.</summary>
    public static RandomSource FromTime() => new(unchecked((int)DateTime.UtcNow.Ticks));

    /// <summary>The seed the numbers follow from (to replay a run).</summary>
    public int Seed { get; private set; }

    internal void Reseed(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        // NextDouble is [0, 1); scale to [0, 1] by dividing by the largest value it can return.
        double t = _random.NextDouble() / (1.0 - 1.0 / (1L << 53));
        return (float)Math.Min(max, min + (max - min) * t);
    }

    /// <summary>An integer in [min, max), max excluded; min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
