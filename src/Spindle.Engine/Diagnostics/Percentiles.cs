namespace Spindle.Engine;

/// <summary>
/// Percentiles of measured values by nearest rank, the one definition every frame benchmark reports with:
/// the smallest value that at least the given fraction of the values do not exceed.
/// </summary>
public static class Percentiles
{
    /// <summary>The nearest-rank percentile of values already sorted ascending; 0 when there are none.</summary>
    /// <param name="sorted">The values, ascending.</param>
    /// <param name="fraction">0 to 1: 0.5 for the median, 0.99 for the 99th percentile.</param>
    public static double OfSorted(ReadOnlySpan<double> sorted, double fraction)
    {
        if (sorted.IsEmpty)
        {
            return 0;
        }

        var rank = (int)Math.Ceiling(Math.Clamp(fraction, 0, 1) * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }
}
