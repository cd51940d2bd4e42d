namespace Spindle.Engine;

/// <summary>
/// Every random draw in the engine, kit and game goes through one of these, so a run can be
/// replayed from a seed and a test can say exactly which draws happen.
/// </summary>
public interface IRandomSource
{
    /// <summary>A value in [0, 1).</summary>
    float NextFloat();

    /// <summary>A value in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    int NextInt(int minInclusive, int maxExclusive);
}
