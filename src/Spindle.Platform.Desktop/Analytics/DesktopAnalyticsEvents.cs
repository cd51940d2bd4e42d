using System.Text;
using System.Text.Json;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop;

/// <summary>
/// The analytics service's event log on the desktop: every event it is given, one JSON line each, in
/// a file of the data folder, with the UTC time it was logged.
/// </summary>
public sealed class DesktopAnalyticsEvents
{
    public const string FILE_NAME = "analytics_events.jsonl";

    private readonly TimeProvider _time;
    private readonly Lock _lock = new();

    public DesktopAnalyticsEvents(string dataFolder, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        EventsPath = Path.Combine(dataFolder, FILE_NAME);
        _time = time;
    }

    public string EventsPath { get; }

    public void Log(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(parameters);
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _time.GetUtcNow().UtcDateTime);
            json.WriteString("event", name);
            json.WriteStartObject("parameters");
            foreach (var parameter in parameters)
            {
                if (parameter.IsNumber)
                {
                    json.WriteNumber(parameter.Name, parameter.Number);
                }
                else
                {
                    json.WriteString(parameter.Name, parameter.Text);
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
        lock (_lock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
            File.AppendAllText(EventsPath, line);
        }
    }
}
