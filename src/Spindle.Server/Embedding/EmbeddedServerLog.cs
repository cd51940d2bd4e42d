namespace Spindle.Server.Embedding;

/// <summary>
/// The embedded server's logging: its warnings and errors go to the game's own log as single lines, in place of
/// the console logger a host brings (a thread of its own and its formatter's assembly in the game's process).
/// </summary>
internal sealed class EmbeddedServerLog(Action<LogLevel, string> write) : ILoggerProvider
{
    public const string Prefix = "Kit server: ";

    public ILogger CreateLogger(string categoryName) => new Logger(write, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(Action<LogLevel, string> write, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var line = $"{Prefix}{formatter(state, exception)} ({category})";
            write(logLevel, exception is null ? line : line + Environment.NewLine + exception);
        }
    }
}
