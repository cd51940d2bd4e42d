namespace Spindle.Engine.Raylib;

/// <summary>
/// Frame durations kept in a preallocated buffer, summarised as median and 99th percentile. The first
/// <paramref name="warmUpFrames"/> are left out: they pay for shader compiles and first uploads.
/// </summary>
public sealed class FrameTimes(int capacity, int warmUpFrames = 0)
{
    private readonly double[] _seconds = new double[Math.Max(1, capacity)];
    private readonly (int Frame, long Bytes)[] _allocatingFrames = new (int, long)[16];
    private int _skipped;

    public int Count { get; private set; }

    /// <summary>Bytes allocated on the loop's thread over the recorded frames.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>The most bytes one recorded frame allocated: a steady loop keeps this at 0.</summary>
    public long MostBytesInOneFrame { get; private set; }

    /// <summary>Recorded frames that allocated anything.</summary>
    public int AllocatingFrameCount { get; private set; }

    /// <summary>The loop's numbers (from 1, warm-up included) of the first frames that allocated, with their bytes, to find them in the log.</summary>
    public ReadOnlySpan<(int Frame, long Bytes)> FirstAllocatingFrames => _allocatingFrames.AsSpan(0, Math.Min(AllocatingFrameCount, _allocatingFrames.Length));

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
            if (allocatedBytes > 0)
            {
                if (AllocatingFrameCount < _allocatingFrames.Length)
                {
                    _allocatingFrames[AllocatingFrameCount] = (_skipped + Count, allocatedBytes);
                }

                AllocatingFrameCount++;
            }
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
