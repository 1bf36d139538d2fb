namespace PageLife.Engine;

/// <summary>A seedable random source.</summary>
public sealed class SeededRandom : IRandomSource
{
    private readonly Random random;

    /// <summary>A source with a fixed seed, giving the same numbers every run.</summary>
    public SeededRandom(int seed) => random = new Random(seed);

    /// <summary>A source seeded from the system's entropy.</summary>
    public SeededRandom() => random = new Random();

    /// <inheritdoc />
    public float Range(float min, float max)
    {
        // 24 random bits give every float step in [0, 1] the same weight, both ends included.
        var unit = random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * unit;
    }
}
