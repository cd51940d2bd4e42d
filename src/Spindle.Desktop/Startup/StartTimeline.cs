using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;

namespace Spindle.Desktop.Startup;

// The start is timed on the wall clock, as the frame loop times frames: nothing here reaches the game.
#pragma warning disable RS0030

/// <summary>
/// How long the run took to show its first frame, from the moment the process started, and where that time
/// went: the runtime's own start before Main, then each step the composition root marks on the main thread,
/// and the steps a worker runs beside it. Each step also counts the methods compiled for it.
/// </summary>
public sealed class StartTimeline
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Lock _lock = new();
    private readonly List<Lane> _lanes = [];

    public StartTimeline() => Main = new Lane(this, string.Empty);

    /// <summary>The main thread's steps, from the start of Main.</summary>
    public Lane Main { get; }

    /// <summary>Closes the main thread's step that ran since its previous mark under <paramref name="phase"/>.</summary>
    public void Mark(string phase) => Main.Mark(phase);

    /// <summary>A worker's steps, from now; call it on the worker.</summary>
    public Lane Beside(string name) => new(this, name);

    /// <summary>The two lines of the report: the first frame's time since the process started, and the steps.</summary>
    public (string FirstFrame, string Phases) Report()
    {
        var sinceMain = _clock.Elapsed.TotalMilliseconds;
        var now = DateTime.Now;
        using var process = Process.GetCurrentProcess();
        var runtime = Math.Max(0, (now - process.StartTime).TotalMilliseconds - sinceMain);
        var phases = new StringBuilder("Start phases (ms): runtime ");
        phases.Append(Whole(runtime));
        lock (_lock)
        {
            foreach (var lane in _lanes)
            {
                lane.AppendTo(phases);
            }
        }

        return ("First frame shown " + Whole(runtime + sinceMain) + " ms after start", phases.ToString());
    }

    private static string Whole(double milliseconds) => milliseconds.ToString("F0", CultureInfo.InvariantCulture);

    /// <summary>The steps of one thread, each timed from the previous one.</summary>
    public sealed class Lane
    {
        private readonly StartTimeline _timeline;
        private readonly string _name;
        private readonly List<(string Phase, double Milliseconds, double JitMilliseconds, long Methods)> _marks = [];
        private double _last;
        private double _lastJit;
        private long _lastMethods;

        internal Lane(StartTimeline timeline, string name)
        {
            _timeline = timeline;
            _name = name;
            _last = timeline._clock.Elapsed.TotalMilliseconds;
            _lastJit = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            _lastMethods = JitInfo.GetCompiledMethodCount(currentThread: true);
            lock (timeline._lock)
            {
                timeline._lanes.Add(this);
            }
        }

        /// <summary>Closes the step that ran on this thread since the previous mark under <paramref name="phase"/>.</summary>
        public void Mark(string phase)
        {
            var now = _timeline._clock.Elapsed.TotalMilliseconds;
            var jit = JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds;
            var methods = JitInfo.GetCompiledMethodCount(currentThread: true);
            lock (_timeline._lock)
            {
                _marks.Add((phase, now - _last, jit - _lastJit, methods - _lastMethods));
            }

            _last = now;
            _lastJit = jit;
            _lastMethods = methods;
        }

        internal void AppendTo(StringBuilder phases)
        {
            if (_name.Length > 0 && _marks.Count > 0)
            {
                phases.Append("; ").Append(_name).Append(':');
            }

            for (var i = 0; i < _marks.Count; i++)
            {
                var (phase, milliseconds, jit, methods) = _marks[i];
                phases.Append(i == 0 && _name.Length > 0 ? " " : ", ").Append(phase).Append(' ').Append(Whole(milliseconds))
                    .Append(" (jit ").Append(Whole(jit)).Append(" ms, ")
                    .Append(methods.ToString(CultureInfo.InvariantCulture)).Append(" methods)");
            }
        }
    }
}
#pragma warning restore RS0030
