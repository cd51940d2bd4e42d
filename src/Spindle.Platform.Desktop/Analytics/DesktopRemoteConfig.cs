/*
 * Moves configuration values through three stages: defaults, fetched and active. FetchAsync
 * decides whether a request is needed and starts FetchFromServerAsync, which only stages its
 * answer; ActivateAsync then makes the staged values the ones GetValue prefers over the defaults.
 * A fetch without a later activation therefore changes nothing that readers see. One lock guards
 * this state and is not held while waiting for the server, while Keys is read without it from a
 * set that is replaced whole.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Analytics;

/// <summary>
/// Remote configuration on the desktop: defaults from the app, values fetched by HTTP GET from the
/// settings' address, throttled when asked again within the minimum fetch interval. Fetches complete on
/// a worker thread; a failed fetch keeps whatever was there.
/// </summary>
public sealed class DesktopRemoteConfig : IRemoteConfigService
{
    private const string LOG_PREFIX = "[RemoteConfig] ";

    private readonly RemoteConfigSettings _settings;
    private readonly WebRequestService _web;
    private readonly TimeProvider _time;
    private readonly EngineLog _log;
    private readonly DesktopInstallId? _installId;
    private readonly Lock _lock = new();

    private Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when no fetched answer is waiting for activation.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    /// <summary>
    /// Volatile because Keys reads it without the lock; the set is never changed once published
    /// here.
    /// </summary>
    private volatile IReadOnlySet<string> _keys = new HashSet<string>(StringComparer.Ordinal);
    /// <summary>
    /// A fetch time of DateTime.MinValue means that no fetch has succeeded yet, and FetchAsync
    /// tests for it.
    /// </summary>
    private RemoteConfigInfo _info = new(LastFetchStatus.NoFetchYet, FetchFailureReason.None, DateTime.MinValue, DateTime.MinValue);
    /// <summary>
    /// When the last request was started, whatever its outcome, so a failed request throttles the
    /// next one too.
    /// </summary>
    private DateTime? _lastRequest;
    private Task? _inFlight;

    public DesktopRemoteConfig(RemoteConfigSettings settings, WebRequestService web, TimeProvider time, EngineLog log, DesktopInstallId? installId = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(web);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        settings.Validate();
        _settings = settings;
        _web = web;
        _time = time;
        _log = log;
        _installId = installId;
    }

    public RemoteConfigInfo Info
    {
        get
        {
            lock (_lock)
            {
                return _info;
            }
        }
    }

    public IReadOnlySet<string> Keys => _keys;

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var texts = new Dictionary<string, string>(defaults.Count, StringComparer.Ordinal);
        foreach (var (key, value) in defaults)
        {
            // Booleans need their own case, since bool is not IFormattable and its ToString gives
            // "True". Numbers use the invariant culture, so 1.5 becomes "1.5" even where the local
            // decimal sign is a comma. A null value becomes an empty text.
            texts[key] = value switch
            {
                string text => text,
                bool flag => flag ? "true" : "false",
                IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
                _ => value?.ToString() ?? "",
            };
        }

        // Applied before returning, so a read right after registering a default already sees it.
        lock (_lock)
        {
            // Replaces the whole set: a default from an earlier call that is missing from this one
            // is gone.
            _defaults = texts;
            RebuildKeys();
        }

        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        lock (_lock)
        {
            // A recent enough success answers without a request. With an expiration of 12 hours
            // and a fetch 3 hours ago, the call completes at once; an expiration of zero skips
            // this shortcut. It comes before the throttle check, so a cached answer is not
            // reported as throttled.
            if (cacheExpiration > TimeSpan.Zero && _info.FetchTime != DateTime.MinValue && now - _info.FetchTime < cacheExpiration)
            {
                _info = _info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.None };
                return Task.CompletedTask;
            }

            var interval = TimeSpan.FromSeconds(_settings.MinimumFetchIntervalSeconds);
            // With an interval of 60 seconds and a request started at 10:00:00, a call at 10:00:20
            // is refused with an end time of 10:01:00, and one at exactly 10:01:00 passes. The
            // refusal comes as a faulted task, not as a throw from this method.
            if (_lastRequest is { } last && now < last + interval)
            {
                _info = _info with
                {
                    LastFetchStatus = LastFetchStatus.Failure,
                    LastFetchFailureReason = FetchFailureReason.Throttled,
                    ThrottledEndTime = last + interval,
                };
                return Task.FromException(new RemoteConfigFetchException("Fetch throttled."));
            }

            // Within the interval only when it is 0: the caller joins the request already under way.
            if (_inFlight is { IsCompleted: false })
            {
                return _inFlight;
            }

            // Time, status and task are set under the same lock, so a concurrent caller sees this
            // request and cannot start a second one.
            _lastRequest = now;
            _info = _info with { LastFetchStatus = LastFetchStatus.Pending, LastFetchFailureReason = FetchFailureReason.None };
            _inFlight = Task.Run(FetchFromServerAsync);
            return _inFlight;
        }
    }

    public Task<bool> ActivateAsync()
    {
        lock (_lock)
        {
            if (_fetched is null)
            {
                return Task.FromResult(false);
            }

            // Compared before the swap, since the result tells whether the values differ, not
            // whether a fetch was waiting. Activating an answer equal to the active one returns
            // false.
            var changed = !SameValues(_active, _fetched);
            _active = _fetched;
            _fetched = null;
            RebuildKeys();
            return Task.FromResult(changed);
        }
    }

    public RemoteConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_active.TryGetValue(key, out var remote))
            {
                return new RemoteConfigValue(remote, RemoteConfigValueSource.Remote);
            }

            if (_defaults.TryGetValue(key, out var fallback))
            {
                return new RemoteConfigValue(fallback, RemoteConfigValueSource.Default);
            }

            // An unknown key gives an empty text marked Static, so callers tell it from a real
            // empty value by the source.
            return new RemoteConfigValue("", RemoteConfigValueSource.Static);
        }
    }

    private async Task FetchFromServerAsync()
    {
        if (_settings.Address.Length == 0)
        {
            // Fail always throws, so nothing below runs without an address.
            Fail("no remote configuration address is set");
        }

        // With the install id the server answers this install's experiment variants; without it, the plain values.
        using var request = _web.Get(DesktopInstallId.AddTo(_settings.Address, _installId?.Current));
        request.TimeoutSeconds = _settings.FetchTimeoutSeconds;
        request.Send();
        await request.Completion.ConfigureAwait(false);

        // The address is never part of a line: it may carry an access key.
        if (request.Result != WebRequestResult.Success)
        {
            Fail(request.Error ?? request.Result.ToString());
        }

        // Checked before parsing; an answer of exactly the limit is accepted.
        if (request.Data.Length > _settings.MaxAnswerBytes)
        {
            Fail(string.Create(CultureInfo.InvariantCulture, $"the answer is larger than {_settings.MaxAnswerBytes} bytes"));
        }

        // A null result means the answer could not be read. Fail declares a dictionary as its
        // return type only so that it can stand to the right of ??.
        var values = RemoteConfigAnswer.TryRead(request.Text, out var error, out var skipped) ?? Fail(error);
        if (skipped > 0)
        {
            _log.Warning(LOG_PREFIX + string.Create(CultureInfo.InvariantCulture, $"{skipped} value(s) skipped: only texts, numbers and booleans are kept."));
        }

        var now = _time.GetUtcNow().UtcDateTime;
        lock (_lock)
        {
            // Replaces an earlier answer that was never activated. The fetch time is taken on
            // completion and starts the cache window that FetchAsync checks.
            _fetched = values;
            _info = _info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.None, FetchTime = now };
        }
    }

    // Records the failure before the task faults, so whoever sees the task sees the reason too.
    [DoesNotReturn]
    private Dictionary<string, string> Fail(string reason)
    {
        lock (_lock)
        {
            // FetchTime is left alone, so an earlier success still counts for the cache window
            // after a failure.
            _info = _info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
        }

        _log.Warning(LOG_PREFIX + "Fetch failed, defaults kept: " + reason);
        throw new RemoteConfigFetchException(reason);
    }

    /// <summary>
    /// Callers hold the lock. The new set is filled before it is published, so a reader holding the
    /// old one can go on enumerating it. Fetched keys appear only once activated.
    /// </summary>
    private void RebuildKeys()
    {
        var keys = new HashSet<string>(_defaults.Keys, StringComparer.Ordinal);
        keys.UnionWith(_active.Keys);
        _keys = keys;
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b)
    {
        // With equal counts, finding each pair of a in b proves the two equal. Without this check,
        // {x=1} would match {x=1, y=2}.
        if (a.Count != b.Count)
        {
            return false;
        }

        foreach (var (key, value) in a)
        {
            if (!b.TryGetValue(key, out var other) || !string.Equals(value, other, StringComparison.Ordinal))
            {
                return false;
            }
        }

        return true;
    }
}
