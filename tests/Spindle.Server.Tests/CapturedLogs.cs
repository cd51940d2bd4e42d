/*
 * Keeps the server's log lines in memory as a logging provider whose loggers, one per CreateLogger
 * call, append to the single concurrent queue it owns, which tests read as snapshots.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Spindle.Server.Tests;

/// <summary>The server's log lines, kept for the test to read.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    private readonly ConcurrentQueue<(string Category, LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(string Category, LogLevel Level, string Message)> Lines => [.. _lines];

    public IReadOnlyList<string> Refusals => [.. _lines.Where(l => l.Category == "Spindle.Server.Refused").Select(l => l.Message)];

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, _lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<(string, LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// Trace and Debug lines are dropped. Log asks this again itself, because a caller may log
        /// without checking first.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                // The message becomes text at once; the exception shows up only if the formatter
                // includes it.
                lines.Enqueue((category, logLevel, formatter(state, exception)));
            }
        }
    }
}
