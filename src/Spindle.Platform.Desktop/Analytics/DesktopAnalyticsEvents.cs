using System.Buffers;
using System.Text.Json;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// The analytics service's event log on the desktop: every event it is given, one JSON line each, in
/// a file of the data folder, with the UTC time it was logged; with an events address, also posted there.
/// The file stays open for appending and each line is written through at once, so an event logged on
/// a frame (an ad impression) costs no file opening and no garbage, and a crash loses no line.
/// </summary>
public sealed class DesktopAnalyticsEvents : IDisposable
{
    public const string FILE_NAME = "analytics_events.jsonl";

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly ArrayBufferWriter<byte> _line = new(512);
    private Utf8JsonWriter? _json;
    private FileStream? _file;

    public DesktopAnalyticsEvents(string dataFolder, TimeProvider time, AnalyticsEventsUploader? uploader = null)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        EventsPath = Path.Combine(dataFolder, FILE_NAME);
        _time = time;
        Uploader = uploader;
    }

    public string EventsPath { get; }

    /// <summary>Posts the events to the events address in batches; null when no address is set.</summary>
    public AnalyticsEventsUploader? Uploader { get; }

    public void Log(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        var now = _time.GetUtcNow().UtcDateTime;
        lock (_lock)
        {
            _line.ResetWrittenCount();
            if (_json is null)
            {
                _json = new Utf8JsonWriter(_line);
            }
            else
            {
                _json.Reset(_line);
            }

            _json.WriteStartObject();
            _json.WriteString("time", now);
            _json.WriteString("event", name);
            AnalyticsParametersJson.Write(_json, "parameters", parameters);
            _json.WriteEndObject();
            _json.Flush();
            _line.Write("\n"u8);
            Append(_line.WrittenSpan);
        }

        Uploader?.Add(name, parameters, now);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            _json?.Dispose();
            _json = null;
        }
    }

    private void Append(ReadOnlySpan<byte> line)
    {
        try
        {
            if (_file is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
                // Not buffered: every line is on disk when Log returns, as with a file opened per line.
                _file = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
            }

            // At the end as it is now: another writer (a later run's service in the same process) may have added lines.
            _file.Seek(0, SeekOrigin.End);
            _file.Write(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The next line opens the file again, as a line logged after a fault always did.
            _file?.Dispose();
            _file = null;
            throw;
        }
    }
}
