namespace Spindle.Engine;

/// <summary>
/// Where log lines end up. <see cref="EngineLog"/> serializes calls, so a sink only has to be
/// safe against its own other users.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>
    /// A line built in a caller's buffer, valid for this call only. Sinks on per-frame paths write it
    /// without making a string; the rest get one.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}
