using System.Text;

namespace Spindle.Engine;

/// <summary>
/// The log file of one run. The previous run's file is kept as "&lt;name&gt;-prev&lt;ext&gt;" so a crash
/// report survives one restart. Every physical line starts with the level letter (I, W, E), so
/// multi-line messages such as stack traces still grep by level; each line is flushed at once so
/// a crash keeps everything written before it.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock _lock = new();
    private StreamWriter? _writer;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        PreviousFilePath = PreviousPathFor(FilePath);

        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);

        if (File.Exists(FilePath))
            File.Move(FilePath, PreviousFilePath, overwrite: true);

        var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
        {
            AutoFlush = true,
            NewLine = "\n",
        };
    }

    public string FilePath { get; }

    public string PreviousFilePath { get; }

    public void Write(LogLevel level, string message) => Write(level, (message ?? "").AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        var letter = Letter(level);
        lock (_lock)
        {
            // Lines logged while the engine shuts down have nowhere to go; dropping them beats throwing.
            if (_writer is null)
                return;

            // Every line ending counts (CR, LF, CRLF and the Unicode ones); an ending at the very end leaves an empty last line.
            foreach (var line in message.EnumerateLines())
            {
                _writer.Write(letter);
                _writer.Write(' ');
                _writer.WriteLine(line);
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    internal static string PreviousPathFor(string path)
    {
        var folder = Path.GetDirectoryName(path) ?? "";
        var name = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        return Path.Combine(folder, name + "-prev" + extension);
    }

    private static char Letter(LogLevel level) => level switch
    {
        LogLevel.Warning => 'W',
        LogLevel.Error => 'E',
        _ => 'I',
    };
}
