/*
 * Fetches two device identifiers through the Android plugin and holds queued work back until the
 * advertising one may be used. On waking, the object requests both identifiers, handing the plugin
 * its own name so the answer can find the matching Submit method. An advertising identifier is
 * stored at once, but a coroutine polls for both consent answers before marking it set and
 * draining the queue. The app-set identifier skips that wait. State is static, so callers can
 * queue work before any instance exists.
 */
using System.Collections;
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Consent;

/// <summary>
/// Reads the advertising identifier and the app-set identifier from the app's Android plugin, which answers
/// by the name of this object, and releases the advertising identifier only once both consent answers are
/// known. Work that needs it waits in a queue until then. The identifier sent anywhere is filtered by consent.
/// The identifiers themselves never reach the log.
/// </summary>
public sealed class GAIDGetter : SingletonMono<GAIDGetter>
{
    private static readonly WaitForSeconds _consentPoll = new(0.1f);
    private static readonly WaitForSeconds _retryDelay = new(5f);
    private static readonly Queue<Action> _q = new();
    /// <summary>
    /// Stays true from the plugin call until consent is known, not just until the plugin answers,
    /// so tasks queued during the consent wait don't start a second request.
    /// </summary>
    private static bool _isAdIdRetrieving;
    private static bool _isAppSetIdRetrieving;

    public bool isLog = true;

    /// <summary>
    /// Clears the statics for a new run; tasks still queued are dropped without being executed.
    /// </summary>
    static GAIDGetter() => AppRunState.RegisterReset(static () =>
    {
        isAdverisingIdSet = false;
        AdvertisingIdentifier = null;
        _isAdIdRetrieving = false;
        DefaultPlugin = null;
        IsAppSetIdSet = false;
        AppSetId = null;
        _isAppSetIdRetrieving = false;
        _q.Clear();
    });

    /// <summary>
    /// AdvertisingIdentifier can already hold a value while this is false, because the value is
    /// stored before the consent wait begins.
    /// </summary>
    public static bool isAdverisingIdSet { get; private set; }

    public static bool isGaidSet => isAdverisingIdSet;

    public static string? AdvertisingIdentifier { get; private set; }

    public static GaidGetterPlugin? DefaultPlugin { get; private set; }

    public static bool IsAppSetIdSet { get; private set; }

    public static string? AppSetId { get; private set; }

    /// <summary>
    /// True when both questions have been answered, whether yes or no; without a consent object it
    /// is false. Reading it writes a log line.
    /// </summary>
    public static bool IsConsentSet
    {
        get
        {
            var consent = GDPRConsent.instance;
            var ads = consent?.IsConsentAdsSet ?? false;
            var analytics = consent?.IsConsentAnalyticsSet ?? false;
            Log(ads ? (analytics ? "IsConsentSet = True && True" : "IsConsentSet = True && False") : (analytics ? "IsConsentSet = False && True" : "IsConsentSet = False && False"));
            return ads && analytics;
        }
    }

    public static bool IsGaidAllowed => GDPRConsent.instance is { IsConsentAds: true, IsConsentAnalytics: true };

    /// <summary>
    /// Needs both answers known and both yes: ads yes with analytics no gives an empty string.
    /// </summary>
    public static string AdvertisingIdentifierToSend => IsConsentSet && IsGaidAllowed ? AdvertisingIdentifier ?? "" : "";

    public static string gaid => AdvertisingIdentifierToSend;

    public static string AndroidGaid => AdvertisingIdentifierToSend;

    public static string IosIDFV => "";

    /// <summary>
    /// Runs the action before returning if the identifier is already set; otherwise it stays
    /// queued, in order of arrival.
    /// </summary>
    public static void ExecuteOnAdvertisingId(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Log("Enquque task");
        _q.Enqueue(action);
        CheckTasks();
    }

    public static void ExecuteOnGaid(Action action) => ExecuteOnAdvertisingId(action);

    public static void ExecuteOnAdvertisingId(Action<string> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Log("Enquque task()");
        // The identifier is read when the task runs, not when it is queued, so a caller that comes
        // early still gets the later value.
        _q.Enqueue(() => action(AdvertisingIdentifier ?? ""));
        CheckTasks();
    }

    /// <summary>Not empty and not made only of zeros, dashes and blanks (what a limited device reports).</summary>
    public static bool IsIdValid(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return false;
        }

        foreach (var c in id)
        {
            // One other character is enough: "00-0" is rejected, while "00-a" passes at the "a".
            if (c is not ('0' or '-' or ' '))
            {
                return true;
            }
        }

        return false;
    }

    public void SubmitGaid(string value)
    {
        Log("Retrieved GAID: " + Describe(value));
        // _isAdIdRetrieving is left raised here; WaitConsent lowers it once the identifier is
        // released.
        AdvertisingIdentifier = value;
        StartCoroutine(WaitConsent());
    }

    public void SubmitGaidError(string errorMessage)
    {
        Log("Error retrieving gaid: " + errorMessage);
        // Lowered before the delay, as the retry would otherwise be turned away by the guard in
        // RequestAdvertisingId. A task queued within the 5 seconds may ask sooner, and the delayed
        // retry then stops at that guard.
        _isAdIdRetrieving = false;
        isAdverisingIdSet = false;
        Log("Retry in 5 seconds...");
        StartCoroutine(After(_retryDelay, RequestAdvertisingId));
    }

    public void SubmitAppSetId(string value)
    {
        Log("Retrieved AppSetId: " + Describe(value));
        _isAppSetIdRetrieving = false;
        AppSetId = value;
        IsAppSetIdSet = true;
    }

    public void SubmitAppSetIdError(string errorMessage)
    {
        Log("Error: retrieving AppSetId: " + errorMessage);
        _isAppSetIdRetrieving = false;
        IsAppSetIdSet = false;
        Log("Retry in 5 seconds...");
        StartCoroutine(After(_retryDelay, RequestAppSetId));
    }

    protected override void AwakeSingleton()
    {
        // Must come before the requests, which pass this name to the plugin as the return address.
        // "Getter" with instance id 42 becomes "Getter_42".
        SceneObject.Name = SceneObject.Name + "_" + SceneObject.InstanceId.ToString(CultureInfo.InvariantCulture);
        RequestAdvertisingId();
        RequestAppSetId();
    }

    private static void Log(string msg)
    {
        if (instance is { isLog: true })
        {
            KitLogLine line = $"UserIdGetter: {msg}";
            NimbLogger.Log(ref line, false, false);
        }
    }

    /// <summary>
    /// A valid 36-character identifier is logged as "(hidden, 36 characters)".
    /// </summary>
    private static string Describe(string? value) =>
        string.IsNullOrEmpty(value) ? "(empty)" : IsIdValid(value) ? "(hidden, " + value.Length.ToString(CultureInfo.InvariantCulture) + " characters)" : "(not a valid identifier)";

    private static void CheckTasks()
    {
        if (!isAdverisingIdSet)
        {
            if (_isAdIdRetrieving)
            {
                return;
            }

            // Nothing is set or in progress, so a new task also restarts a request that failed
            // earlier. Without an instance the task just waits for one to wake.
            if (instance is { } getter)
            {
                getter.RequestAdvertisingId();
                getter.RequestAppSetId();
            }

            return;
        }

        Log("Executing tasks.");
        // Each task leaves the queue before it runs, so one that queues more work re-enters this
        // method without being run twice.
        while (_q.TryDequeue(out var task))
        {
            task();
        }
    }

    private static IEnumerator After(WaitForSeconds wait, Action action)
    {
        yield return wait;
        action();
    }

    private void RequestAdvertisingId()
    {
        if (_isAdIdRetrieving || isAdverisingIdSet)
        {
            Log("Advertising id already set or in progress");
            return;
        }

        if (!PlatformServices.HasAndroidBridge)
        {
            UseEditorId();
            return;
        }

        Log("get default plugin...");
        if (!TryPlugin(out var plugin))
        {
            return;
        }

        // Raised before the call, so an error answer arriving during it can lower the flag without
        // being overwritten afterwards.
        _isAdIdRetrieving = true;
        Log("Call GetGaid... name: " + SceneObject.Name);
        try
        {
            plugin.GetGaid(SceneObject.Name);
        }
        catch (AndroidJavaException ex)
        {
            // No retry is scheduled on this path; lowering the flag lets the next queued task ask
            // again.
            _isAdIdRetrieving = false;
            Log("Error retrieving gaid: " + ex.Message);
        }
    }

    private void RequestAppSetId()
    {
        if (_isAppSetIdRetrieving || IsAppSetIdSet)
        {
            Log("AppSetId id already set or in progress");
            return;
        }

        // Without the Android bridge the app-set identifier stays unset; there is no substitute as
        // there is for the advertising one.
        if (!PlatformServices.HasAndroidBridge || !TryPlugin(out var plugin))
        {
            return;
        }

        _isAppSetIdRetrieving = true;
        IsAppSetIdSet = false;
        Log("Call GetAppSetId... name: " + SceneObject.Name);
        try
        {
            plugin.GetAppSetId(SceneObject.Name);
        }
        catch (AndroidJavaException ex)
        {
            _isAppSetIdRetrieving = false;
            Log("Error: retrieving AppSetId: " + ex.Message);
        }
    }

    private static bool TryPlugin(out GaidGetterPlugin plugin)
    {
        // Created on first use and shared by both requests. A failure leaves it null, so the next
        // request tries again; callers must not touch the out value after false.
        if (DefaultPlugin is null)
        {
            try
            {
                DefaultPlugin = GaidGetterPlugin.Create();
            }
            catch (Exception ex) when (ex is AndroidJavaException or InvalidOperationException)
            {
                Log(ex.Message);
                plugin = null!;
                return false;
            }
        }

        plugin = DefaultPlugin;
        return true;
    }

    // A run without the Android runtime (tools, bare tests): a fixed stand-in identifier.
    private static void UseEditorId()
    {
        Log("Retrieving gaid...");
        AdvertisingIdentifier = "EDITOR_GAID";
        // Set without waiting for consent, so queued tasks run right away;
        // AdvertisingIdentifierToSend still checks the answers.
        isAdverisingIdSet = true;
        Log("gaid set!");
        CheckTasks();
    }

    private IEnumerator WaitConsent()
    {
        // Has no time limit: queued tasks wait as long as either answer is missing. If both are
        // already known, the loop is skipped.
        while (!IsConsentSet)
        {
            Log("_Wait Consent set...");
            yield return _consentPoll;
        }

        _isAdIdRetrieving = false;
        // Must be set before CheckTasks, which otherwise returns without running anything.
        isAdverisingIdSet = true;
        Log("Userid SET - OK");
        CheckTasks();
    }
}
