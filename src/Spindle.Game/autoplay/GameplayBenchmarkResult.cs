/*
 * Holds one run's figures: the positional values come from the timing loop, and a `with` copy then
 * adds the two memory snapshots.
 */
using System.Globalization;

namespace Spindle.Game.Autoplay;

/// <summary>What a headless autoplay run measured over its frames in PLAY after warm-up.</summary>
public sealed record GameplayBenchmarkResult(
    int Frames,
    double MedianMilliseconds,
    double P99Milliseconds,
    double BytesPerFrame,
    long MostBytesInOneFrame,
    int Deaths,
    int BestScore,
    double LongestRunSeconds)
{
    /// <summary>
    /// Baseline for ResidentGrowthPercentSince; left unset, its zero resident bytes make that
    /// growth 0.
    /// </summary>
    public MemorySnapshot MemoryAfterWarmUp { get; init; }

    public MemorySnapshot MemoryAtEnd { get; init; }

    /// <summary>
    /// Leaves out both memory snapshots, so print those separately.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames in PLAY: median {MedianMilliseconds:F3} ms, p99 {P99Milliseconds:F3} ms, {BytesPerFrame:F1} bytes/frame (most in one frame {MostBytesInOneFrame}); deaths {Deaths}, best score {BestScore}, longest run {LongestRunSeconds:F1} s");
}
