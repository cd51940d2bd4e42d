namespace Spindle.Engine;

/// <summary>
/// Everything goes to one stream so the order of lines is kept; the prefixes let a reader grep
/// for warnings and errors.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _writer;

    public ConsoleLogSink()
    {
    }

    /// <summary>Writes to <paramref name="writer"/> instead of the console's standard output.</summary>
    public ConsoleLogSink(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        _writer = writer;
    }

    public void Write(LogLevel level, string message)
    {
        // Console.Out is looked up per line: tests and hosts may redirect it after we were made.
        var writer = _writer ?? Console.Out;
        writer.WriteLine(Prefix(level) + message);
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        var writer = _writer ?? Console.Out;
        var prefix = Prefix(level);
        if (prefix.Length == 0)
        {
            writer.WriteLine(message);
            return;
        }

        // The console's writer locks itself per call: holding that lock keeps prefix and line together.
        lock (writer)
        {
            writer.Write(prefix);
            writer.WriteLine(message);
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[warning] ",
        LogLevel.Error => "[error] ",
        _ => "",
    };
}
