using System.Text;
using System.Text.Json;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// The analytics service's event log on the desktop: every event it is given, one JSON line each, in
/// a file of the data folder, with the UTC time it was logged; with an events address, also posted there.
/// </summary>
public sealed class DesktopAnalyticsEvents
{
    public const string FILE_NAME = "analytics_events.jsonl";

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();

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
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", now);
            json.WriteString("event", name);
            AnalyticsParametersJson.Write(json, "parameters", parameters);
            json.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        lock (_lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
            File.AppendAllText(EventsPath, line);
        }

        Uploader?.Add(name, parameters, now);
    }
}
