using System.Globalization;
using Spindle.Desktop.Demo;
using Spindle.Engine.Raylib;
using Spindle.Game.Autoplay;
using Spindle.Game.SceneSetup;

namespace Spindle.Desktop.Benchmarks;

/// <summary>
/// The executable's frame benchmarks: the game played headless by the autoplay bot, and the bare Raylib-cs
/// loop that the demo scene in the window is compared with. Each prints median and 99th-percentile frame
/// times and bytes allocated per frame.
/// </summary>
public static class DesktopBenchmarks
{
    /// <summary>
    /// Frames left out of a window benchmark: they pay for shader compiles, first uploads and the runtime's
    /// recompiles of hot methods, whose profiling tier allocates a few bytes about two seconds in.
    /// </summary>
    public const int WarmUpFrames = 300;

    // Long enough for the pools and the GPU caches of a match to fill before frames count.
    public const int GameWarmUpFrames = 600;

    public static int RunHeadless(int frames, GameTuning tuning, int? seed)
    {
        // The benchmark times frames on the real clock, handed over from the executable.
#pragma warning disable RS0030
        var result = GameplayBenchmark.Run(frames, TimeProvider.System, Path.Combine(AppContext.BaseDirectory, "assets"), tuning, seed: seed ?? GameplayBenchmark.DEFAULT_SEED);
#pragma warning restore RS0030
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench headless game: {result.Frames} frames, median {result.MedianMilliseconds:F3} ms, p99 {result.P99Milliseconds:F3} ms, {result.BytesPerFrame:F1} bytes allocated per frame (after warm-up; most in one frame {result.MostBytesInOneFrame}); deaths {result.Deaths}, best score {result.BestScore}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench memory after warm-up: {result.MemoryAfterWarmUp}; at the end: {result.MemoryAtEnd} (resident {result.MemoryAtEnd.ResidentGrowthPercentSince(result.MemoryAfterWarmUp):+0.0;-0.0;0.0} %)"));
        return 0;
    }

    public static int RunBare(int frames, RaylibWindowOptions windowOptions)
    {
        using var window = RaylibWindow.Open(windowOptions);

        var times = new FrameTimes(frames, WarmUpFrames);
        using (var bare = new BareMeshLoop(DemoScene.BareMeshes(), DemoLayout.Background, DemoLayout.LightDirection, DemoLayout.FieldOfView, DemoLayout.FarClip, DemoLayout.FogStart))
        {
            var loop = new RaylibFrameLoop(window) { Times = times };
            loop.RunBare(frames + WarmUpFrames, bare.DrawFrame);
        }

        Print("bare raylib", times);
        return 0;
    }

    public static void Print(string what, FrameTimes times)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench {what}: {times.Count} frames, median {times.MedianMilliseconds:F3} ms, p99 {times.P99Milliseconds:F3} ms, {times.AllocatedBytesPerFrame:F1} bytes allocated per frame (most in one frame {times.MostBytesInOneFrame})"));
        if (times.AllocatingFrameCount > 0)
        {
            var first = new List<string>();
            foreach (var (frame, bytes) in times.FirstAllocatingFrames)
            {
                first.Add(string.Create(CultureInfo.InvariantCulture, $"{frame} ({bytes} B)"));
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench {what}: {times.AllocatingFrameCount} frames allocated; the first, by loop frame (warm-up included): {string.Join(", ", first)}"));
        }

        Console.WriteLine(MemoryLine(what));
    }

    /// <summary>Where the process's memory went: its peak, the managed heap's share and the compiled code's.</summary>
    internal static string MemoryLine(string what)
    {
        var gc = GC.GetGCMemoryInfo();
        var peak = PeakResidentKilobytes();
        return string.Create(
            CultureInfo.InvariantCulture,
            $"bench {what} memory: peak resident {(peak < 0 ? "unknown" : (peak / 1024).ToString(CultureInfo.InvariantCulture) + " MB")}, managed heap committed {gc.TotalCommittedBytes / (1024 * 1024)} MB (in use {GC.GetTotalMemory(false) / (1024 * 1024)} MB), {System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled ({System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB of IL)");
    }

    /// <summary>The process's peak resident set from /proc (Linux); -1 where there is none.</summary>
    private static long PeakResidentKilobytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var digits = line.AsSpan(6).Trim();
                    var end = digits.IndexOf(' ');
                    return long.TryParse(end < 0 ? digits : digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var kilobytes) ? kilobytes : -1;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return -1;
    }
}
