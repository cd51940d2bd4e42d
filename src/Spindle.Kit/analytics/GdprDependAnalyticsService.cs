using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Consent;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Analytics;

/// <summary>
/// Base of the outgoing analytics channels: an event goes out at once when the channel is ready (and, for a
/// channel that honours consent, the analytics answer allows it); otherwise it waits in a queue that a
/// routine drains one event per frame, oldest first, once the channel is ready. The queue is bounded, and
/// what is still queued when the run ends is kept in the preference store and queued again next run.
/// </summary>
public abstract class GdprDependAnalyticsService<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T, T_params> : SingletonMono<T>
    where T : GdprDependAnalyticsService<T, T_params>
{
    public const string KEY_QUEUE_PREFIX = "analytics_queue_";

    /// <summary>Events kept while the channel is not ready; beyond this the oldest are dropped.</summary>
    public const int DEFAULT_MAX_QUEUE = 1000;

    /// <summary>Scene setting: write the service's log lines.</summary>
    public bool _isLog = true;

    /// <summary>The service does not wait for the analytics answer; none of the kit's services changes it.</summary>
    public bool isIgnoreConsent = true;

    public int maxQueueLength = DEFAULT_MAX_QUEUE;

    public bool isQuit;

    public readonly Queue<EventType> queue = new();

    protected string _name = "";
    protected bool _isConsentSet;
    protected bool _isConsentAnalytics;
    protected bool _isQueueChecking;

    private bool _isSubscribed;
    private bool _isOverflowLogged;
    private bool _isTheInstance;
    private List<KeyValuePair<string, string>>? _restored;

    /// <summary>One queued event.</summary>
    public readonly record struct EventType(string name, T_params parameters);

    protected bool _isConsentAllowed => isIgnoreConsent || (_isConsentSet && _isConsentAnalytics);

    public string ServiceName => _name;

    public bool IsQueueChecking => _isQueueChecking;

    /// <summary>An event logged now would go out at once: consent allows it and the channel's conditions are met.</summary>
    public bool isChannelReady => _isConsentAllowed && CheckConditions();

    public void LogEvent(T_params parameters) => LogEvent("", parameters);

    public void LogEvent(string name, T_params parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        Log($"LogEvent: {name}");
        if (_isConsentAllowed && CheckConditions())
        {
            Log($"Send event: {name}");
            SendEvent(name, parameters);
            return;
        }

        Log("No consent or conditions not met! Add to queue.");
        Enqueue(new EventType(name, parameters));
        if (!_isQueueChecking)
        {
            Log("Waiting to send queue not started. Start waiting...");
            StartSending();
        }
    }

    public virtual void onConsentAnalytics(bool isAnalytics)
    {
        Log("onConsentAnalytics " + (isAnalytics ? "True" : "False"));
        _isConsentSet = true;
        _isConsentAnalytics = isAnalytics;
        if (!isIgnoreConsent)
        {
            Log("Initialization...");
            OnInitialization();
        }
    }

    public IEnumerator WaitConsent(Action? a)
    {
        Log("Start waiting consent...");
        while (!_isConsentSet)
        {
            yield return null;
        }

        Log("Waiting consent set - OK!");
        a?.Invoke();
    }

    protected abstract void OnInitialization();

    protected abstract bool CheckConditions();

    protected abstract void SendEvent(string name, T_params parameters);

    /// <summary>The form an event is kept in between runs, or null when this service does not keep it.</summary>
    protected virtual string? SaveParameters(T_params parameters) => null;

    /// <summary>Reads back what <see cref="SaveParameters"/> wrote; false drops the event.</summary>
    protected virtual bool TryLoadParameters(string saved, out T_params parameters)
    {
        parameters = default!;
        return false;
    }

    /// <summary>An event kept from an earlier run: queued again by default.</summary>
    protected virtual void RestoreEvent(string name, string saved)
    {
        if (TryLoadParameters(saved, out var parameters))
        {
            LogEvent(name, parameters);
        }
    }

    /// <summary>Pending work of the service's own, kept with the queue (name and saved form).</summary>
    protected virtual void CollectPending(List<KeyValuePair<string, string>> pending)
    {
    }

    protected void Log(string msg)
    {
        if (_isLog)
        {
            KitLogLine line = $"Analytics [{_name}]: {msg}";
            KitLog.Info(ref line);
        }
    }

    /// <summary>The channel's line "Analytics [name]: message", built without a string.</summary>
    protected void Log(ref KitLogLine msg)
    {
        if (_isLog)
        {
            KitLogLine line = $"Analytics [{_name}]: {msg.Text}";
            KitLog.Info(ref line);
        }

        msg.Dispose();
    }

    protected override void AwakeSingleton()
    {
        _isTheInstance = true;
        RestoreQueue();
    }

    protected override void Start()
    {
        if (isIgnoreConsent)
        {
            Log("Initialization...");
            OnInitialization();
        }
        else if (GDPRConsent.instance is { } consent)
        {
            consent.OnAnalyticsConsent += onConsentAnalytics;
            _isSubscribed = true;
        }

        SubmitRestored();
    }

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        isQuit = true;
        // The engine saves the preference store right after the quit hooks.
        SaveQueue();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (!isQuit)
        {
            if (_isSubscribed && GDPRConsent.instance is { } consent)
            {
                consent.OnAnalyticsConsent -= onConsentAnalytics;
            }

            // Destroyed without a quit: what it still holds is kept for the next run all the same.
            SaveQueue();
        }
    }

    private void Enqueue(EventType item)
    {
        while (queue.Count >= Math.Max(1, maxQueueLength))
        {
            queue.Dequeue();
            if (!_isOverflowLogged)
            {
                _isOverflowLogged = true;
                Spindle.Engine.Log.Warning("Analytics [" + _name + "]: queue full (" + maxQueueLength + " events), dropping the oldest");
            }
        }

        queue.Enqueue(item);
    }

    private void StartSending()
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartCoroutine(SendQueue());
        }
    }

    private IEnumerator SendQueue()
    {
        Log("Start waiting for send queue!");
        _isQueueChecking = true;
        Log("Wait consent..");
        if (!isIgnoreConsent)
        {
            var wait = WaitConsent(null);
            while (wait.MoveNext())
            {
                yield return wait.Current;
            }

            // A no keeps the events until a later yes; they are never sent while the answer is no.
            while (!_isConsentAllowed)
            {
                yield return null;
            }
        }

        Log("Wait conditions...");
        while (!CheckConditions())
        {
            yield return null;
        }

        Log("Waiting consent and conditions OK!");
        Log("Sending events...");
        while (queue.TryDequeue(out var item))
        {
            SendEvent(item.name, item.parameters);
            yield return null;
        }

        _isOverflowLogged = false;
        _isQueueChecking = false;
        Log("Events queue sended OK!");
    }

    private string QueueKey => KEY_QUEUE_PREFIX + _name;

    private void SaveQueue()
    {
        if (!_isTheInstance)
        {
            return;
        }

        var pending = new List<KeyValuePair<string, string>>();
        foreach (var item in queue)
        {
            if (SaveParameters(item.parameters) is { } saved)
            {
                pending.Add(new KeyValuePair<string, string>(item.name, saved));
            }
        }

        CollectPending(pending);
        if (pending.Count == 0)
        {
            Prefs.DeleteKey(QueueKey);
            return;
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var (name, saved) in pending)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteString("p", saved);
                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        Prefs.SetString(QueueKey, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
        Spindle.Engine.Log.Info("Analytics [" + _name + "]: " + pending.Count + " unsent events kept for the next run");
    }

    private void RestoreQueue()
    {
        var text = Prefs.GetString(QueueKey, "");
        if (text.Length == 0)
        {
            return;
        }

        // Taken out first: a run that crashes while sending them must not send them twice.
        Prefs.DeleteKey(QueueKey);
        var restored = new List<KeyValuePair<string, string>>();
        try
        {
            using var document = JsonDocument.Parse(text);
            foreach (var item in document.RootElement.EnumerateArray())
            {
                restored.Add(new KeyValuePair<string, string>(item.GetProperty("name").GetString() ?? "", item.GetProperty("p").GetString() ?? ""));
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Prefs.SetString(QueueKey + "_damaged", text);
            Spindle.Engine.Log.Warning("Analytics [" + _name + "]: the kept events could not be read (" + ex.Message + "); kept aside under " + QueueKey + "_damaged");
            return;
        }

        Log(restored.Count + " events kept from the last run");
        // Submitted again once the object has started, so the service's own start-up work has run.
        _restored = restored;
    }

    private void SubmitRestored()
    {
        if (_restored is not { } restored)
        {
            return;
        }

        _restored = null;
        foreach (var (name, saved) in restored)
        {
            RestoreEvent(name, saved);
        }
    }
}
