namespace Spindle.Engine;

/// <summary>
/// Where log lines end up. <see cref="EngineLog"/> serializes calls, so a sink only has to be
/// safe against its own other users.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
