using Spindle.Engine;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>
/// A log sink a test can await: worker threads write the lines, the test waits for the one that says
/// the hand-off happened, without stepping the clock (which would let timeouts fire) and without sleeping.
/// </summary>
internal sealed class LogLineAwaiter : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<string> _lines = [];
    private readonly List<(string Message, int Occurrence, TaskCompletionSource Done)> _waiters = [];

    public static LogLineAwaiter AttachTo(GameEngine engine)
    {
        var awaiter = new LogLineAwaiter();
        engine.Log.AddSink(awaiter);
        return awaiter;
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            _lines.Add(message);
            for (var i = _waiters.Count - 1; i >= 0; i--)
            {
                if (CountOf(_waiters[i].Message) >= _waiters[i].Occurrence)
                {
                    _waiters[i].Done.TrySetResult();
                    _waiters.RemoveAt(i);
                }
            }
        }
    }

    /// <summary>Completes once <paramref name="message"/> has been written <paramref name="occurrence"/> times.</summary>
    public Task WhenLogged(string message, int occurrence = 1)
    {
        lock (_lock)
        {
            if (CountOf(message) >= occurrence)
            {
                return Task.CompletedTask;
            }

            // The test goes on on its own thread, never inside the writer's call.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            _waiters.Add((message, occurrence, done));
            return done.Task;
        }
    }

    private int CountOf(string message)
    {
        var count = 0;
        foreach (var line in _lines)
        {
            if (string.Equals(line, message, StringComparison.Ordinal))
            {
                count++;
            }
        }

        return count;
    }
}
