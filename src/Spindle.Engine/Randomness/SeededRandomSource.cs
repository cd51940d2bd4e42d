namespace Spindle.Engine;

/// <summary>The same seed gives the same draws. Not thread-safe: one per thread that draws.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly Random _random;

    public SeededRandomSource(int seed)
    {
        _random = new Random(seed);
    }

    public float NextFloat() => _random.NextSingle();

    // An empty range is a caller's edge case (e.g. a pool with one entry), not a fault worth throwing for.
    public int NextInt(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
}
