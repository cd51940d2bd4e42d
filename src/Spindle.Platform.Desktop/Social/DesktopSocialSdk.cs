/*
 * Runs a small state machine in front of an event file and a login sheet. Init queues CompleteInit
 * on the main-thread queue; until that has run, events and logins are refused. Accepted events
 * become one JSON line each, built in memory and appended to EventsPath under a lock. A login ends
 * in the caller's callback: refusals arrive through the queue, while the player's answer arrives
 * straight from the sheet's own callback.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Social;

/// <summary>
/// The social SDK on the desktop, for one app run: initialization completes on the next frame, app
/// activations and app events are appended as JSON lines to a file of the data folder, and a login shows
/// the login sheet in the window; log in gives a fresh access token, cancel none. The settings can keep
/// the initialization from completing and make every login fail. Tokens are never written anywhere.
/// </summary>
public sealed class DesktopSocialSdk : ISocialSdk
{
    public const string ACTIVATE_APP_EVENT = "activate_app";

    private const string _MSG_HEADER = "[SocialSdk] ";
    private static readonly TimeSpan _tokenLifetime = TimeSpan.FromDays(60);

    private readonly SocialSdkSettings _settings;
    private readonly ISocialLoginSheet _sheet;
    private readonly MainThreadQueue _mainThread;
    private readonly TimeProvider _time;
    private readonly EngineLog _log;
    private readonly Lock _fileLock = new();
    /// <summary>
    /// Volatile, so a thread that logs events sees the value CompleteInit wrote without taking a
    /// lock.
    /// </summary>
    private volatile bool _isInitialized;
    /// <summary>
    /// Stays true once set, so CompleteInit is queued at most once. Neither this field nor
    /// _onInitComplete is locked, so call Init on the thread that runs the queue.
    /// </summary>
    private bool _isInitializing;
    private Action? _onInitComplete;
    private int _logins;

    public DesktopSocialSdk(SocialSdkSettings settings, ISocialLoginSheet sheet, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sheet);
        ArgumentNullException.ThrowIfNull(engine);
        // Rejected settings stop the construction here, before any of them is kept or used for the
        // path.
        settings.Validate();
        _settings = settings;
        _sheet = sheet;
        _mainThread = engine.MainThread;
        _time = engine.TimeProvider;
        _log = engine.Log;
        EventsPath = Path.Combine(engine.App.PersistentDataPath, settings.EventsFileName);
    }

    /// <summary>The JSON-lines file of app activations and app events.</summary>
    public string EventsPath { get; }

    public bool IsInitialized => _isInitialized;

    /// <summary>Logins that ended with a token in this run; for the desktop's own checks.</summary>
    public int SuccessfulLogins => Volatile.Read(ref _logins);

    public void Init(Action? onInitComplete)
    {
        if (_isInitialized)
        {
            // A late caller still gets its callback, through the queue as the first callers did
            // rather than from inside Init.
            if (onInitComplete is not null)
            {
                _mainThread.Enqueue(onInitComplete);
            }

            return;
        }

        if (_settings.FailInitialization)
        {
            // Never completes, so nothing waits for it: the callbacks would only pile up.
            if (!_isInitializing)
            {
                // Set here only so that repeated calls log the warning once.
                _isInitializing = true;
                _log.Warning(_MSG_HEADER + "initialization does not complete (forced by the settings)");
            }

            return;
        }

        // Calls made before completion share one run: three Init calls queue one CompleteInit,
        // which raises all three callbacks. Adding null changes nothing.
        _onInitComplete += onInitComplete;
        if (!_isInitializing)
        {
            _isInitializing = true;
            _mainThread.Enqueue(CompleteInit);
        }
    }

    public void ActivateApp()
    {
        if (!_isInitialized)
        {
            // A refused event is logged and dropped; it is not held back for after initialization.
            _log.Error(_MSG_HEADER + "ActivateApp refused: the SDK is not initialized");
            return;
        }

        Append(ACTIVATE_APP_EVENT, null, null);
    }

    public void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        if (!_isInitialized)
        {
            _log.Error(_MSG_HEADER + "LogAppEvent refused: the SDK is not initialized");
            return;
        }

        Append(logEvent, valueToSum, parameters);
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        // The first reason that applies wins: not initialized, then the forced error, then a sheet
        // already open. The last check keeps a second login from reaching the sheet while the
        // first still waits for its answer.
        string? refusal = null;
        if (!_isInitialized)
        {
            refusal = "the SDK is not initialized";
        }
        else if (_settings.ForcedLoginError.Length > 0)
        {
            refusal = _settings.ForcedLoginError;
        }
        else if (_sheet.IsOpen)
        {
            refusal = "a login is already in progress";
        }

        if (refusal is not null)
        {
            _log.Warning(_MSG_HEADER + "login failed: " + refusal);
            var failed = SocialLoginResult.Failed(refusal);
            // Queued, so the callback does not run before this method has returned to a caller on
            // the main thread.
            _mainThread.Enqueue(() => callback(failed));
            return;
        }

        _log.Info(_MSG_HEADER + "login sheet shown");
        // Show takes the callback and the answer comes when the player closes the sheet, so the
        // result must be handled inside this lambda.
        _sheet.Show(isLogIn =>
        {
            if (!isLogIn)
            {
                _log.Info(_MSG_HEADER + "login cancelled");
                callback(SocialLoginResult.Cancel());
                return;
            }

            // Counted before the callback, so a callback that reads SuccessfulLogins finds its own
            // login included.
            Interlocked.Increment(ref _logins);
            _log.Info(_MSG_HEADER + "logged in");
            callback(SocialLoginResult.LoggedIn(NewToken()));
        });
    }

    private void CompleteInit()
    {
        // Set before the callbacks are raised, so that one of them can call ActivateApp or log in
        // at once.
        _isInitialized = true;
        _log.Info(_MSG_HEADER + "initialized");
        var onInitComplete = _onInitComplete;
        // Cleared before raising, so the delegates are released and cannot be raised a second
        // time.
        _onInitComplete = null;
        EventRaiser.Raise(onInitComplete, _log);
    }

    /// <summary>
    /// 32 random bytes give a token of 64 lowercase hex characters. Its expiry is 60 days after the
    /// engine's clock in UTC, so a replaced time provider moves it too.
    /// </summary>
    private SocialAccessToken NewToken() =>
        new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)), "desktop-player", _time.GetUtcNow().UtcDateTime + _tokenLifetime);

    private void Append(string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        // The line is finished in memory before the file is opened, so an error while writing the
        // JSON leaves no half line on disk.
        using var buffer = new MemoryStream();
        // This inner block must end before the newline is added: disposing the writer flushes its
        // JSON into the buffer.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", _time.GetUtcNow().UtcDateTime);
            json.WriteString("event", name);
            if (valueToSum is { } sum)
            {
                // Left out of the line when null. The number must be finite, since Utf8JsonWriter
                // throws on NaN and infinity.
                json.WriteNumber("valueToSum", sum);
            }

            // Written even without parameters, as an empty object, so each line has this field.
            json.WriteStartObject("parameters");
            if (parameters is not null)
            {
                foreach (var (key, value) in parameters)
                {
                    WriteValue(json, key, value);
                }
            }

            json.WriteEndObject();
            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        try
        {
            // One writer at a time, so lines from different threads do not mix; FileShare.Read
            // still lets others read the file meanwhile.
            lock (_fileLock)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(EventsPath)!);
                using var file = new FileStream(EventsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                // GetBuffer returns the whole backing array, which can be longer than the data, so
                // the count comes from Length.
                file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
        }
        catch (IOException ex)
        {
            // An IOException costs this one event and a log entry; it does not reach the game.
            _log.Error(_MSG_HEADER + "could not record " + name + ": " + ex.Message);
        }
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        // Keeps JSON types where it can: true stays a boolean, 3 and 2.5m become numbers. Types
        // not listed, such as uint, enums and dates, become invariant text, so 7u is written as
        // "7".
        switch (value)
        {
            case null:
                json.WriteNull(key);
                break;
            case bool flag:
                json.WriteBoolean(key, flag);
                break;
            case int or long or short or byte:
                json.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case float or double or decimal:
                json.WriteNumber(key, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                break;
            default:
                json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }
}
