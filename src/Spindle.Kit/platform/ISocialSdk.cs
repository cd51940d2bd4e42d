namespace Spindle.Kit.Platform;

/// <summary>
/// The social SDK: initialization, app activation, app events and login. Callbacks are delivered on the
/// main thread. Access tokens handed out are secrets: they are never logged or written down in clear.
/// </summary>
public interface ISocialSdk
{
    /// <summary>The SDK has completed its initialization.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the initialization; <paramref name="onInitComplete"/> runs once it is done (at once on a later frame if it already is).</summary>
    void Init(Action? onInitComplete);

    /// <summary>Reports that the app came to the foreground.</summary>
    void ActivateApp();

    /// <summary>Reports an app event with an optional value to sum and its parameters.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);

    /// <summary>Starts a login asking for <paramref name="permissions"/>; <paramref name="callback"/> gets the result once.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
}
