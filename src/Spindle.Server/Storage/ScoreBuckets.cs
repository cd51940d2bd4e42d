namespace Spindle.Server.Storage;

/// <summary>
/// The score distribution's buckets. The chart's width is 1, 2 or 5 times a power of ten, at least a tenth
/// of the best score, so there are at most ten bars. Scores are kept per day at two significant digits
/// (every score below 100 exactly): such a fine bucket always lies inside one bar of any width the chart
/// can pick, so the bars count exactly while a day holds a few hundred rows instead of one per score.
/// </summary>
public static class ScoreBuckets
{
    /// <summary>The start of the fine bucket holding <paramref name="score"/> (not negative).</summary>
    public static long Fine(long score)
    {
        if (score < 100)
        {
            return score;
        }

        long size = 1;
        for (var rest = score; rest >= 100; rest /= 10)
        {
            size *= 10;
        }

        return score - (score % size);
    }

    /// <summary>The bars' width for scores from 0 to <paramref name="best"/>.</summary>
    public static long Width(long best)
    {
        var least = (Math.Max(0, best) / 10) + 1;
        for (long power = 1; ; power *= 10)
        {
            foreach (var step in new long[] { 1, 2, 5 })
            {
                if (step * power >= least)
                {
                    return step * power;
                }
            }
        }
    }
}
