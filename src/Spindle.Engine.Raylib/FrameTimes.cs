namespace Spindle.Engine.Raylib;

/// <summary>
/// Frame durations kept in a preallocated buffer, summarised as median and 99th percentile. The first
/// <paramref name="warmUpFrames"/> are left out: they pay for shader compiles and first uploads.
/// </summary>
public sealed class FrameTimes(int capacity, int warmUpFrames = 0)
{
    private readonly double[] _seconds = new double[Math.Max(1, capacity)];
    private int _skipped;

    public int Count { get; private set; }

    /// <summary>Bytes allocated on the loop's thread over the recorded frames.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>The most bytes one recorded frame allocated: a steady loop keeps this at 0.</summary>
    public long MostBytesInOneFrame { get; private set; }

    public void Add(double seconds, long allocatedBytes = 0)
    {
        if (_skipped < warmUpFrames)
        {
            _skipped++;
            return;
        }

        if (Count < _seconds.Length)
        {
            _seconds[Count++] = seconds;
            AllocatedBytes += allocatedBytes;
            MostBytesInOneFrame = Math.Max(MostBytesInOneFrame, allocatedBytes);
        }
    }

    public double AllocatedBytesPerFrame => Count == 0 ? 0 : (double)AllocatedBytes / Count;

    /// <summary>The value below which <paramref name="fraction"/> of the frames fall (nearest rank), in milliseconds.</summary>
    public double PercentileMilliseconds(double fraction)
    {
        var sorted = _seconds.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        return Percentiles.OfSorted(sorted, fraction) * 1000.0;
    }

    public double MedianMilliseconds => PercentileMilliseconds(0.5);

    public double P99Milliseconds => PercentileMilliseconds(0.99);
}
