/*
 * Answers two static calls, one per identifier, by message instead of return value. CallStatic
 * checks the arguments and decides on the caller's thread whether the request fails, then starts
 * AnswerAsync on a pool thread. That waits out the delay and reports through the bridge's
 * SendMessage, under a success or an error method name. Identifiers loads or creates the pair
 * under a lock and then serves it from memory.
 */
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Android;

/// <summary>
/// The app's advertising-identifier plugin, "com.qvl.gaidgetterplugin.GaidGetter", on the desktop. As on a
/// device, "GetGaid" and "GetAppSetId" take the activity and an object name and return at once; the answer
/// comes later from a worker thread as a message to that object. The identifiers are random, made once per
/// install and kept in the data folder; a damaged file is kept aside and new identifiers are made.
/// </summary>
public sealed class GaidGetterPluginEmulation : IJavaClass
{
    public const string CLASS_NAME = "com.qvl.gaidgetterplugin.GaidGetter";
    public const string LIMITED_ID = "00000000-0000-0000-0000-000000000000";

    private readonly AdvertisingIdPluginSettings _settings;
    private readonly string _file;
    private readonly IAndroidBridge _bridge;
    private readonly TimeProvider _time;
    private readonly EngineLog _log;
    private readonly Lock _lock = new();
    /// <summary>
    /// Counts accepted GetGaid requests, including those that succeed; _appSetFailures does the
    /// same for GetAppSetId, so the two kinds fail independently.
    /// </summary>
    private int _gaidFailures;
    private int _appSetFailures;
    /// <summary>
    /// Null until the pair has been read or safely written; guarded by _lock.
    /// </summary>
    private (string Gaid, string AppSetId)? _ids;

    public GaidGetterPluginEmulation(AdvertisingIdPluginSettings settings, string dataFolder, IAndroidBridge bridge, TimeProvider time, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(bridge);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        _settings = settings;
        // Only the path is built here; the disk is first touched when an answer needs the
        // identifiers.
        _file = Path.Combine(dataFolder, settings.FileName);
        _bridge = bridge;
        _time = time;
        _log = log;
    }

    public string Name => CLASS_NAME;

    /// <summary>The answer tasks in flight, for tests that wait for the worker.</summary>
    public Task LastAnswer { get; private set; } = Task.CompletedTask;

    public object? GetStatic(string fieldName) => throw AndroidJavaException.NoSuchField(CLASS_NAME, fieldName);

    public IJavaObjectHandle New(object?[] args) => throw AndroidJavaException.NoSuchConstructor(CLASS_NAME, args.Length);

    public object? CallStatic(string methodName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var isGaid = methodName == "GetGaid";
        if (!isGaid && methodName != "GetAppSetId")
        {
            throw AndroidJavaException.NoSuchMethod(CLASS_NAME, methodName, isStatic: true, args.Length);
        }

        // Runs before the counter below, so a call with wrong arguments does not use up an
        // emulated failure.
        if (args.Length != 2 || args[0] is not EmulatedJavaObject { ClassName: DesktopAndroidBridge.ACTIVITY_CLASS } || JavaArguments.TextOf(args[1]) is not { } objectName)
        {
            throw AndroidJavaException.NoSuchMethod(CLASS_NAME, methodName, isStatic: true, args.Length);
        }

        // Decided here and not in the worker, so failures follow call order even when answers
        // overtake each other. With FailuresBeforeAnswer at 2, requests 1 and 2 fail and request 3
        // (3 <= 2 is false) is answered.
        var fail = Interlocked.Increment(ref isGaid ? ref _gaidFailures : ref _appSetFailures) <= _settings.FailuresBeforeAnswer;
        var answer = Task.Run(() => AnswerAsync(isGaid, objectName, fail));
        // While an earlier answer is pending, the new task covers both; a completed one is
        // dropped, so the chain does not grow.
        LastAnswer = LastAnswer.IsCompleted ? answer : Task.WhenAll(LastAnswer, answer);
        return null;
    }

    private async Task AnswerAsync(bool isGaid, string objectName, bool fail)
    {
        if (_settings.AnswerDelaySeconds > 0)
        {
            await Task.Delay(TimeSpan.FromSeconds(_settings.AnswerDelaySeconds), _time).ConfigureAwait(false);
        }

        if (fail)
        {
            _bridge.SendMessage(objectName, isGaid ? "SubmitGaidError" : "SubmitAppSetIdError", "Google Play services not available (emulated failure)");
            return;
        }

        string value;
        try
        {
            // Fetched before the switch is looked at, so a limited GetGaid still creates the file
            // and can still report a store error. The switch leaves the app set identifier
            // unchanged.
            var ids = Identifiers();
            value = isGaid ? (_settings.IsLimitAdTrackingEnabled ? LIMITED_ID : ids.Gaid) : ids.AppSetId;
        }
        catch (IOException ex)
        {
            _bridge.SendMessage(objectName, isGaid ? "SubmitGaidError" : "SubmitAppSetIdError", "Identifier store unavailable: " + ex.Message);
            return;
        }

        _bridge.SendMessage(objectName, isGaid ? "SubmitGaid" : "SubmitAppSetId", value);
    }

    private (string Gaid, string AppSetId) Identifiers()
    {
        // Without the lock, GetGaid and GetAppSetId answered together on a new install could each
        // make a pair, and one would overwrite the other.
        lock (_lock)
        {
            if (_ids is { } known)
            {
                return known;
            }

            if (File.Exists(_file))
            {
                var lines = File.ReadAllLines(_file);
                // Line one is the gaid and line two the app set identifier; further lines are
                // ignored. A file with one line, or with text that is no GUID, counts as damaged.
                if (lines.Length >= 2 && Guid.TryParse(lines[0], out _) && Guid.TryParse(lines[1], out _))
                {
                    _ids = (lines[0], lines[1]);
                    return _ids.Value;
                }

                var aside = _file + ".damaged";
                // Replaces an earlier ".damaged" copy, so just the latest is kept. If the move
                // fails, the IOException becomes an error message and the file stays in place.
                File.Move(_file, aside, overwrite: true);
                _log.Warning("The advertising identifier file was damaged; kept it as " + Path.GetFileName(aside) + " and made new identifiers.");
            }

            var made = (Guid.NewGuid().ToString("D"), Guid.NewGuid().ToString("D"));
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            // Written beside the target and then renamed, so an interrupted write leaves a partial
            // ".tmp" and not a partial identifier file.
            var temporary = _file + ".tmp";
            File.WriteAllLines(temporary, [made.Item1, made.Item2]);
            File.Move(temporary, _file, overwrite: true);
            // Set after the file is in place: if writing fails, nothing is remembered and the next
            // request tries again.
            _ids = made;
            return made;
        }
    }
}
