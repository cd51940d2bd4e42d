/*
 * Records log lines in a list that tests query afterwards. Both Write overloads end in the string
 * one, which appends under the lock, and the queries take the same lock, so logging from another
 * thread cannot change the list in the middle of a scan. Text is compared ordinally, case
 * included.
 */
using Spindle.Engine;

namespace Spindle.Testing;

/// <summary>Keeps every line in memory so tests can assert on what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>A copy taken now; later lines do not appear in it.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_lock)
                return _entries.ToArray();
        }
    }

    /// <summary>Off: lines are not kept, and a line built as a span costs no string (for tests that count bytes).</summary>
    public bool IsCapturing { get; set; } = true;

    /// <summary>
    /// A null message is stored as "", so the queries can use entry.Message without a null check.
    /// </summary>
    public void Write(LogLevel level, string message)
    {
        if (!IsCapturing)
            return;

        lock (_lock)
            _entries.Add(new LogEntry(level, message ?? ""));
    }

    /// <summary>
    /// The span is turned into a string only after the IsCapturing test; moving ToString ahead of
    /// it would allocate even when capture is off.
    /// </summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (IsCapturing)
            Write(level, message.ToString());
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (_lock)
        {
            foreach (var entry in _entries)
            {
                if (entry.Level == level && string.Equals(entry.Message, message, StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// Matches part of a line, where Contains and CountOf need the whole message; an empty fragment
    /// matches any entry, so it is false only when nothing was kept.
    /// </summary>
    public bool ContainsText(string fragment)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        lock (_lock)
        {
            foreach (var entry in _entries)
            {
                if (entry.Message.Contains(fragment, StringComparison.Ordinal))
                    return true;
            }
            return false;
        }
    }

    public int CountOf(string message)
    {
        lock (_lock)
        {
            var count = 0;
            foreach (var entry in _entries)
            {
                if (string.Equals(entry.Message, message, StringComparison.Ordinal))
                    count++;
            }
            return count;
        }
    }

    /// <summary>
    /// Messages in the order logged, in a new list that later writes do not change; a null level
    /// takes all levels.
    /// </summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (_lock)
        {
            var messages = new List<string>(_entries.Count);
            foreach (var entry in _entries)
            {
                if (level is null || entry.Level == level)
                    messages.Add(entry.Message);
            }
            return messages;
        }
    }

    public void Clear()
    {
        lock (_lock)
            _entries.Clear();
    }
}
