/*
 * Turns exceptions into appended JSON lines, each carrying context gathered beforehand. Log and
 * SetCustomKey only fill memory; the file is touched when RecordException or the process-wide
 * unhandled-exception handler calls Write, which has BuildRecord make the line and then appends
 * it. One lock covers both the gathered context and the append. Writing a record clears nothing,
 * so later records repeat the breadcrumbs and keys still held.
 */
using System.Globalization;
using System.Text.Json;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// Crash reporting on the desktop: records unhandled exceptions of the process (and the kit's explicit
/// records) as JSON lines in a file of the data folder, with the latest breadcrumbs and custom keys.
/// Dispose stops listening for unhandled exceptions.
/// </summary>
public sealed class DesktopCrashReporting : ICrashReportingService, IDisposable
{
    private readonly string _path;
    private readonly int _breadcrumbLimit;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Queue<string> _breadcrumbs = new();
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    private bool _disposed;

    public DesktopCrashReporting(CrashReportingSettings settings, string dataFolder, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        settings.Validate();
        _path = Path.Combine(dataFolder, settings.FileName);
        _breadcrumbLimit = settings.BreadcrumbLimit;
        _time = time;
        // Subscribed last, so a constructor that throws leaves no handler behind. The event
        // belongs to the process and keeps this instance reachable until Dispose.
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>The file the records go to.</summary>
    public string RecordsPath => _path;

    public void Log(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        lock (_lock)
        {
            // A limit of 0 must leave here: the check below would find 0 == 0 and dequeue from an
            // empty queue, which throws.
            if (_breadcrumbLimit == 0)
            {
                return;
            }

            // Equality is enough because each call adds one entry and the limit never changes.
            // With a limit of 2 and a, b queued, logging c drops a and leaves b, c.
            if (_breadcrumbs.Count == _breadcrumbLimit)
            {
                _breadcrumbs.Dequeue();
            }

            _breadcrumbs.Enqueue(message);
        }
    }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_lock)
        {
            _keys[key] = value;
        }
    }

    public void RecordException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception, isFatal: false);
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }

            // Set under the lock so that only the first call goes on to unsubscribe.
            _disposed = true;
        }

        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
    }

    /// <summary>Writes one record; false when the file could not be written (a crash handler must not throw).</summary>
    internal bool Write(Exception exception, bool isFatal)
    {
        lock (_lock)
        {
            try
            {
                // Built inside the lock because it walks the breadcrumbs and keys, and before the
                // file is opened so that a failure while building leaves no partial line.
                var line = BuildRecord(exception, isFatal);
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                using var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read);
                stream.Write(line);
                // A fatal record is written as the process dies: it must reach the disk now.
                stream.Flush(flushToDisk: true);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        // The runtime hands over a plain object, so anything that is not an Exception is wrapped
        // to give the record a type and message.
        var exception = e.ExceptionObject as Exception
            ?? new InvalidOperationException("A non-exception object was thrown: " + e.ExceptionObject);
        Write(exception, isFatal: e.IsTerminating);
    }

    private byte[] BuildRecord(Exception exception, bool isFatal)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes its buffered JSON into the stream. The newline and ToArray
        // must come after this block, or the bytes would be out of order or missing.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _time.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            json.WriteBoolean("fatal", isFatal);
            json.WriteString("type", exception.GetType().FullName);
            json.WriteString("message", exception.Message);
            json.WriteString("details", exception.ToString());
            json.WriteStartArray("breadcrumbs");
            foreach (var crumb in _breadcrumbs)
            {
                json.WriteStringValue(crumb);
            }

            json.WriteEndArray();
            json.WriteStartObject("keys");
            foreach (var (key, value) in _keys)
            {
                json.WriteString(key, value);
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
