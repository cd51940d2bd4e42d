using System.Collections;
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Analytics;

/// <summary>
/// The single front to remote configuration: registers defaults, fetches and activates once the service
/// family is ready, then tells the rest of the system on the main thread (triggers, <see cref="onUpdated"/>,
/// queued work). Typed reads by key fall back to the caller's default for keys the service does not know.
/// Remote values are data only: they are compared and converted, never run.
/// </summary>
public sealed class FirebaseRemoteConfigController : SingletonMono<FirebaseRemoteConfigController>
{
    public const string KEY_REWARDED_COUNT = "rewarded_count_1";
    public const string KEY_SESSION_LEGTH_TO_INVOKE_BONUS = "sessionLenghtToInvokeBonusMessage";
    public const string KEY_IS_PART_OF_BONUS_EXPERIMENT = "isPartOfBonusExperiment";

    private const string _MSG_HEADER = "### [FirebaseRemote]: ";

    /// <summary>Defaults configured in the scene, registered in order (the first value of a key wins).</summary>
    public FirebaseRemoteDefaultData[] defaultData = [];

    /// <summary>Triggers tested once the remote values are loaded.</summary>
    public OnInitAction[] onUpdatedAct = [];

    // Written by the start-up on the worker thread and by AddDefault on the main thread.
    private readonly Dictionary<string, object> _defaults = new(StringComparer.Ordinal);
    private readonly Lock _defaultsLock = new();

    private bool _isLog;

    // Set on the worker thread once the fetched values are active; polled on the main thread.
    private volatile bool _isUpdated;

    // Main thread only: the load has been announced and the queue drained.
    private bool _isAnnounced;

    private Queue<Action>? _waitInitTasks;
    private IRemoteConfigService? _remoteConfig;
    private FirebaseInitializer? _initializer;
    private GameEngine? _run;
    private volatile Task? _lastFetch;

    /// <summary>Raised once, on the main thread, after the remote values are loaded.</summary>
    public event Action? onUpdated;

    public bool isUpdated => _isUpdated;

    /// <summary>Scene setting: write the front's own log lines (fetch results are written always).</summary>
    public bool isLog
    {
        get => _isLog;
        set => _isLog = value;
    }

    private IRemoteConfigService RemoteConfig => _remoteConfig ??= PlatformServices.Analytics.RemoteConfig;

    private EngineLog RunLog => (_run ?? GameEngine.Current).Log;

    /// <summary>Registers a text default; a key that already has one keeps it.</summary>
    public void AddDefault(string key, string value) => AddDefault(key, (object)value);

    /// <summary>Work queued by <see cref="ExecuteWhenInited"/> that has not run yet.</summary>
    internal int waitingWhenInitedCount => _waitInitTasks?.Count ?? 0;

    /// <summary>Runs <paramref name="a"/> now when the load has been announced, else right after <see cref="onUpdated"/>.</summary>
    public void ExecuteWhenInited(Action? a)
    {
        // The flag the worker sets is not enough: work queued earlier must still run first.
        if (_isAnnounced)
        {
            a?.Invoke();
            return;
        }

        if (a is null)
        {
            return;
        }

        _waitInitTasks ??= new Queue<Action>();
        _waitInitTasks.Enqueue(a);
    }

    /// <summary>The service's value for <paramref name="key"/> as T, or <paramref name="defValue"/> when the service does not know the key.</summary>
    public T GetValue<T>(string key, T defValue)
    {
        if (_isLog)
        {
            Log("### getvalue " + key);
        }

        return PeekValue(key, defValue);
    }

    /// <summary><see cref="GetValue{T}"/> without its log line, for readings that run every frame.</summary>
    public T PeekValue<T>(string key, T defValue)
    {
        var service = RemoteConfig;
        if (!service.Keys.Contains(key))
        {
            return defValue;
        }

        var value = service.GetValue(key);
        if (typeof(T) == typeof(string))
        {
            return (T)(object)value.StringValue;
        }

        if (typeof(T) == typeof(long))
        {
            return (T)(object)value.LongValue;
        }

        if (typeof(T) == typeof(double))
        {
            return (T)(object)value.DoubleValue;
        }

        if (typeof(T) == typeof(bool))
        {
            return (T)(object)value.BooleanValue;
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)(int.TryParse(value.StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole) ? whole : 0);
        }

        if (typeof(T) == typeof(float))
        {
            // Values typed on a decimal-comma keyboard still read as numbers.
            var text = value.StringValue.Replace(',', '.');
            return (T)(object)(float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0f);
        }

        throw new InvalidCastException($"Remote values cannot be read as {typeof(T).Name}.");
    }

    /// <summary>
    /// Starts a fetch that always asks the server (the service may still throttle it). The task ends
    /// once the outcome has been handled and, after a success, the values are active.
    /// </summary>
    public Task FetchDataAsync()
    {
        Log("Fetching data...");
        var handled = RemoteConfig.FetchAsync(TimeSpan.Zero).ContinueWith(OnFetchCompleted, TaskScheduler.Default).Unwrap();
        _lastFetch = handled;
        return handled;
    }

    /// <summary>The latest fetch started by <see cref="FetchDataAsync"/>, through its handling; null before one.</summary>
    internal Task? LastFetch => _lastFetch;

    public void DisplayData()
    {
        Log("Current Data:");
        Log("rewarded_count_1 : " + RemoteConfig.GetValue(KEY_REWARDED_COUNT).LongValue.ToString(CultureInfo.InvariantCulture));
    }

    public void Log(string msg)
    {
        if (_isLog)
        {
            RunLog.Info(_MSG_HEADER + msg);
        }
    }

    protected override void AwakeSingleton() => _run = GameEngine.Current;

    protected override void Start()
    {
        _initializer = FirebaseInitializer.instance;
        if (_initializer is not null)
        {
            _initializer.onFirebaseInitializedFirebaseThread += StartUp;
        }

        StartCoroutine(WaitForUpdate());
    }

    protected override void OnDestroy()
    {
        if (_initializer is not null)
        {
            _initializer.onFirebaseInitializedFirebaseThread -= StartUp;
        }

        base.OnDestroy();
    }

    // Runs on the service family's worker thread.
    private void StartUp()
    {
        if (!IsOwnRun())
        {
            return;
        }

        Log("InitializeFirebase");
        foreach (var entry in defaultData)
        {
            Log("Add Def " + entry.key + " " + entry.value);
            AddDefault(entry.key, entry.value);
        }

        lock (_defaultsLock)
        {
            _defaults.TryAdd(KEY_REWARDED_COUNT, "2");
            _defaults.TryAdd(KEY_SESSION_LEGTH_TO_INVOKE_BONUS, "10");
            _defaults.TryAdd(KEY_IS_PART_OF_BONUS_EXPERIMENT, false);
            HandDefaultsToService();
        }

        Log("RemoteConfig configured and ready!");
        FetchDataAsync();
    }

    private void AddDefault(string key, object value)
    {
        lock (_defaultsLock)
        {
            if (!_defaults.TryAdd(key, value))
            {
                return;
            }

            HandDefaultsToService();
        }
    }

    // Called under the defaults lock, so the service always gets the maps in the order they grew and an
    // older, smaller map can never land after a newer one.
    private void HandDefaultsToService()
    {
        var snapshot = new Dictionary<string, object>(_defaults, StringComparer.Ordinal);
        RemoteConfig.SetDefaultsAsync(snapshot).ContinueWith(LogFault, TaskScheduler.Default);
    }

    // Runs on a worker thread when the fetch ends.
    private Task OnFetchCompleted(Task fetch)
    {
        if (!IsOwnRun())
        {
            return Task.CompletedTask;
        }

        if (fetch.IsCanceled)
        {
            Log("Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            _ = fetch.Exception;
            Log("Fetch encountered an error.");
        }
        else if (fetch.IsCompleted)
        {
            Log("Fetch completed successfully!");
        }

        var service = RemoteConfig;
        var info = service.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                // Announced only once the values are active: the triggers and readers read them right away.
                var activated = service.ActivateAsync().ContinueWith(OnActivated, TaskScheduler.Default);
                RunLog.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                Log("Data loaded!");
                return activated;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Throttled:
                RunLog.Warning("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                break;
            case LastFetchStatus.Failure when info.LastFetchFailureReason == FetchFailureReason.Error:
                RunLog.Warning("Fetch failed for unknown reason");
                break;
            case LastFetchStatus.Pending:
                RunLog.Warning("Latest Fetch call still pending.");
                break;
        }

        return Task.CompletedTask;
    }

    private void OnActivated(Task<bool> activation)
    {
        if (!IsOwnRun())
        {
            return;
        }

        if (activation.IsFaulted)
        {
            RunLog.Exception(activation.Exception.GetBaseException());
        }

        _isUpdated = true;
    }

    private IEnumerator WaitForUpdate()
    {
        while (!_isUpdated)
        {
            yield return null;
        }

        CallOnFetched();
        // One failing listener must not keep the others (and the queued work) from hearing about the load.
        EventRaiser.Raise(onUpdated, RunLog);
        if (_waitInitTasks is not null)
        {
            // Work queued by this work joins the end of the queue and still runs here.
            while (_waitInitTasks.Count > 0)
            {
                EventRaiser.Raise(_waitInitTasks.Dequeue(), RunLog);
            }
        }

        _isAnnounced = true;
    }

    private void CallOnFetched()
    {
        Log("CallOnFetched");
        var service = RemoteConfig;
        foreach (var trigger in onUpdatedAct)
        {
            var value = service.GetValue(trigger.key).StringValue;
            if (string.Equals(value, trigger.valueCheck, StringComparison.Ordinal))
            {
                Log(trigger.key + " is triggered! Value OK!");
                EventRaiser.Raise(trigger.action, RunLog);
            }
            else
            {
                Log(trigger.key + " is NOT triggered! Value mismatch");
            }
        }
    }

    private bool IsOwnRun() => _run is not null && GameEngine.CurrentOrNull == _run;

    private void LogFault(Task task)
    {
        if (task.IsFaulted && IsOwnRun())
        {
            RunLog.Exception(task.Exception.GetBaseException());
        }
    }
}
