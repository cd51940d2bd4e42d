using System.Globalization;
using System.Net;

namespace Spindle.Server.Hosting;

/// <summary>
/// The refusals' log. A client's first refusal in an interval is written in full; the ones after it in the
/// same interval are only counted, and one line per client gives the count when the interval ends, so an
/// abusive client costs a line a minute rather than a line a request.
/// </summary>
internal sealed class RefusalLog : IDisposable
{
    public const string Category = "Spindle.Server.Refused";

    private readonly Dictionary<string, Tally> _tallies = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly ILogger _logger;
    private readonly TimeProvider _time;
    private readonly TimeSpan _interval;
    private readonly ITimer _timer;

    public RefusalLog(ILoggerFactory loggers, TimeProvider time, KitServerOptions options)
    {
        _logger = loggers.CreateLogger(Category);
        _time = time;
        _interval = TimeSpan.FromSeconds(options.RefusalLogSeconds);
        _timer = time.CreateTimer(_ => WriteEndedTallies(), null, _interval, _interval);
    }

    // Behind a load balancer every request comes from the balancer, so one partition per balancer; run
    // it with forwarded headers if the limits should count players instead.
    public static string ClientOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? IPAddress.None.ToString();

    public void Write(HttpContext context, int status, string reason)
    {
        var client = ClientOf(context);
        var now = _time.GetUtcNow();
        var method = LogText.Escape(context.Request.Method);
        var path = LogText.Escape(context.Request.Path.Value);
        var why = LogText.Escape(reason);
        Tally? ended = null;
        lock (_gate)
        {
            if (_tallies.TryGetValue(client, out var tally))
            {
                if (now < tally.Until)
                {
                    tally.More++;
                    tally.Last = string.Create(CultureInfo.InvariantCulture, $"{method} {path} with {status}: {why}");
                    return;
                }

                ended = tally;
            }

            _tallies[client] = new Tally(client, now, now + _interval);
        }

        if (ended is not null)
        {
            WriteSummary(ended);
        }

        _logger.LogWarning("Refused {Method} {Path} with {Status}: {Reason}", method, path, status, why);
    }

    /// <summary>Writes the count of each interval that has ended and forgets it.</summary>
    public void WriteEndedTallies() => WriteTallies(_time.GetUtcNow());

    public void Dispose()
    {
        _timer.Dispose();

        // Stopping: the counts so far are written now rather than lost.
        WriteTallies(DateTimeOffset.MaxValue);
    }

    private void WriteTallies(DateTimeOffset now)
    {
        List<Tally>? ended = null;
        lock (_gate)
        {
            foreach (var tally in _tallies.Values)
            {
                if (now >= tally.Until)
                {
                    (ended ??= []).Add(tally);
                }
            }

            foreach (var tally in ended ?? [])
            {
                _tallies.Remove(tally.Client);
            }
        }

        foreach (var tally in ended ?? [])
        {
            WriteSummary(tally);
        }
    }

    private void WriteSummary(Tally tally)
    {
        if (tally.More > 0)
        {
            _logger.LogWarning(
                "Refused {Count} more requests from {Client} in the {Seconds} s after {Start:O}; the last: {Last}",
                tally.More,
                tally.Client,
                (long)_interval.TotalSeconds,
                tally.Start,
                tally.Last);
        }
    }

    private sealed class Tally(string client, DateTimeOffset start, DateTimeOffset until)
    {
        public string Client { get; } = client;

        public DateTimeOffset Start { get; } = start;

        public DateTimeOffset Until { get; } = until;

        public long More { get; set; }

        public string Last { get; set; } = "";
    }
}
