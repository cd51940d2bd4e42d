using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Spindle.Desktop;

// The start is timed on the wall clock, as the frame loop times frames: nothing here reaches the game.
#pragma warning disable RS0030

/// <summary>
/// How long the run took to show its first frame, from the moment the process started, and where that time
/// went: the runtime's own start before Main, then each step the composition root marks.
/// </summary>
public sealed class StartTimeline
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<(string Phase, double Milliseconds, double JitMilliseconds, long Methods)> _marks = [];
    private double _last;
    private double _lastJit = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
    private long _lastMethods = JitInfo.GetCompiledMethodCount(currentThread: true);

    /// <summary>Closes the phase that ran since the previous mark (or since Main began) under <paramref name="phase"/>.</summary>
    public void Mark(string phase)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var jit = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
        var methods = JitInfo.GetCompiledMethodCount(currentThread: true);
        _marks.Add((phase, now - _last, jit - _lastJit, methods - _lastMethods));
        _last = now;
        _lastJit = jit;
        _lastMethods = methods;
    }

    /// <summary>The time from the process start to Main, read once the first frame is out of the way.</summary>
    public static double RuntimeMilliseconds(double sinceMain)
    {
        var now = DateTime.Now;
        using var process = Process.GetCurrentProcess();
        var sinceProcessStart = (now - process.StartTime).TotalMilliseconds;
        return Math.Max(0, sinceProcessStart - sinceMain);
    }

    /// <summary>The two lines of the report, with the runtime's share measured now.</summary>
    public (string FirstFrame, string Phases) Report()
    {
        var sinceMain = _clock.Elapsed.TotalMilliseconds;
        var runtime = RuntimeMilliseconds(sinceMain);
        var total = runtime + sinceMain;
        var phases = new StringBuilder("Start phases (ms): runtime ");
        phases.Append(runtime.ToString("F0", CultureInfo.InvariantCulture));
        foreach (var (phase, milliseconds, jit, methods) in _marks)
        {
            phases.Append(", ").Append(phase).Append(' ').Append(milliseconds.ToString("F0", CultureInfo.InvariantCulture))
                .Append(" (jit ").Append(jit.ToString("F0", CultureInfo.InvariantCulture)).Append(" ms, ")
                .Append(methods.ToString(CultureInfo.InvariantCulture)).Append(" methods)");
        }

        return (string.Create(CultureInfo.InvariantCulture, $"First frame shown {total:F0} ms after start"), phases.ToString());
    }
}
#pragma warning restore RS0030
