using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// The kit's lines to the engine log without a string made on the way: the line is built in a pooled
/// buffer (<see cref="KitLogLine"/>) and handed to the sinks as it is.
/// </summary>
public static class KitLog
{
    public static void Info(ref KitLogLine line) => Write(LogLevel.Info, ref line);

    public static void Warning(ref KitLogLine line) => Write(LogLevel.Warning, ref line);

    public static void Error(ref KitLogLine line) => Write(LogLevel.Error, ref line);

    /// <summary>A prefix and a text as one line.</summary>
    public static void Info(string prefix, scoped ReadOnlySpan<char> text)
    {
        var line = new KitLogLine(prefix.Length + text.Length, 1);
        line.AppendLiteral(prefix);
        line.AppendFormatted(text);
        Write(LogLevel.Info, ref line);
    }

    public static void Write(LogLevel level, ref KitLogLine line)
    {
        try
        {
            GameEngine.Current.Log.Write(level, line.Text);
        }
        finally
        {
            line.Dispose();
        }
    }
}
