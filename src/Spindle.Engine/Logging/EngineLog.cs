namespace Spindle.Engine;

/// <summary>
/// The engine's log. Service threads log too, so every write goes through one lock; a sink that
/// throws is reported once to the others and never stops them from getting the line.
/// </summary>
public sealed class EngineLog : IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<ILogSink> _sinks;
    private readonly HashSet<ILogSink> _reportedFailures = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    public EngineLog(params ILogSink[] sinks)
    {
        ArgumentNullException.ThrowIfNull(sinks);
        _sinks = new List<ILogSink>(sinks.Length);
        foreach (var sink in sinks)
        {
            ArgumentNullException.ThrowIfNull(sink, nameof(sinks));
            _sinks.Add(sink);
        }
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_lock)
        {
            if (!_disposed && !_sinks.Contains(sink))
                _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_lock)
        {
            _sinks.Remove(sink);
            _reportedFailures.Remove(sink);
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        // ToString carries the type, the message, inner exceptions and the stack trace.
        Write(LogLevel.Error, ex.ToString());
    }

    // A log call must never be the thing that crashes the caller.
    public void Write(LogLevel level, string message) => WriteToSinks(level, message ?? "", default);

    public void Info(ReadOnlySpan<char> message) => Write(LogLevel.Info, message);

    public void Warning(ReadOnlySpan<char> message) => Write(LogLevel.Warning, message);

    /// <summary>A line from the caller's buffer, handed to each sink as is: no string is made on its way.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message) => WriteToSinks(level, null, message);

    // A line given as a string reaches each sink as that string; one given as a span, as the span.
    private void WriteToSinks(LogLevel level, string? text, ReadOnlySpan<char> span)
    {
        lock (_lock)
        {
            if (_disposed)
                return;

            List<(ILogSink Sink, Exception Fault)>? failures = null;
            foreach (var sink in _sinks)
            {
                try
                {
                    if (text is not null)
                        sink.Write(level, text);
                    else
                        sink.Write(level, span);
                }
                catch (Exception ex)
                {
                    if (_reportedFailures.Add(sink))
                        (failures ??= []).Add((sink, ex));
                }
            }

            if (failures is not null)
                ReportFailures(failures);
        }
    }

    public void Dispose()
    {
        List<ILogSink> sinks;
        lock (_lock)
        {
            if (_disposed)
                return;
            _disposed = true;
            sinks = [.. _sinks];
            _sinks.Clear();
        }

        foreach (var sink in sinks)
        {
            if (sink is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception)
                {
                    // Shutting down: the other sinks still get closed.
                }
            }
        }
    }

    private void ReportFailures(List<(ILogSink Sink, Exception Fault)> failures)
    {
        foreach (var (failed, fault) in failures)
        {
            var note = $"log sink {failed.GetType().Name} failed and may be missing lines: {fault.GetType().Name}: {fault.Message}";
            foreach (var sink in _sinks)
            {
                if (ReferenceEquals(sink, failed))
                    continue;
                try
                {
                    sink.Write(LogLevel.Warning, note);
                }
                catch (Exception)
                {
                    // Already reported (or about to be) through its own failure.
                }
            }
        }
    }
}
