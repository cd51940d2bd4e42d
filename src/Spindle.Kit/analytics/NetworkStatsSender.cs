using System.Collections;
using System.Globalization;
using Spindle.Engine;
using Spindle.Kit.Consent;
using Spindle.Kit.Runtime;

namespace Spindle.Kit.Analytics;

/// <summary>
/// Reports game results to the studio's stats server as GET requests: the app, the advertising identifier
/// (empty unless the user allowed it) and the result pairs, every value escaped. Requests wait until the
/// identifier is settled. Offers a score multiplier and a cooldown that adds up quick scores; both apply
/// the multiplier once, when a score is submitted.
/// </summary>
public sealed class NetworkStatsSender : GdprDependAnalyticsService<NetworkStatsSender, StatsSubmission>
{
    public const string SERVICE_NAME = "appspot-stats-sender";

    private static string _defaultServerAddress = "";

    /// <summary>Scene setting: minimum seconds of the frame clock between cooldown submits.</summary>
    public float _cooldown = 10f;

    /// <summary>Scene setting: discard, rather than hold, scores that arrive during the cooldown.</summary>
    public bool _isIgnoreOnCooldown;

    private readonly Dictionary<ServerType, string> _serverList = [];
    private readonly List<StatsSubmission> _waitingForId = [];
    private readonly Action _releaseWaiting;
    private int _scoreMultiplier = 1;
    private DateTime _multiplierStartsTime;
    private int _multiplierDuration;
    private bool _isMultiplierSet;
    private ServerType _server = ServerType.newServer;
    private bool _isCustomIdentifier;
    private string _identifierCustom = "";
    private float _timeLastSend;
    private int _scoreDelayed;
    private bool _isDelayedNewRecord = true;
    private bool _isWaitingForId;

    static NetworkStatsSender() => AppRunState.RegisterReset(static () => _defaultServerAddress = "");

    public NetworkStatsSender()
    {
        _releaseWaiting = ReleaseWaiting;
    }

    public enum ServerType
    {
        newServer = 0,
    }

    /// <summary>
    /// The stats server's base address, ending in "/games/", for senders created from now on (the
    /// composition root sets it from the settings). https, or plain http to loopback only.
    /// </summary>
    public static string DefaultServerAddress
    {
        get => _defaultServerAddress;
        set => _defaultServerAddress = value ?? "";
    }

    public string AppIdentifier
    {
        get => _isCustomIdentifier ? _identifierCustom : App.Identifier;
        set
        {
            _identifierCustom = value ?? "";
            _isCustomIdentifier = _identifierCustom.Length > 0;
            Log(_isCustomIdentifier ? "Set custom identifier: " + _identifierCustom : "Set default identifier: " + App.Identifier);
        }
    }

    /// <summary>Base address of the server in use.</summary>
    public string ServerAddress
    {
        get => _serverList.TryGetValue(_server, out var address) ? address : "";
        set => _serverList[_server] = value ?? "";
    }

    /// <summary>Scores held back by the cooldown, already multiplied.</summary>
    public int scoreDelayed => _scoreDelayed;

    /// <summary>Seconds of the frame clock until a cooldown submit goes out at once; 0 when it would now.</summary>
    public float cooldownSecondsLeft => Math.Max(0f, _cooldown - (Time.GameTime - _timeLastSend));

    /// <summary>Submits held until the advertising identifier is settled.</summary>
    public int waitingForIdentifierCount => _waitingForId.Count;

    public void SubmitScore(int score, bool isNewRecord) =>
        Submit(new StatsSubmission([Pair("score", GetScoreMultiplied(score)), Pair("is_new_record", isNewRecord)]));

    public void SubmitAmount(int amount, bool isNewRecord) =>
        Submit(new StatsSubmission([Pair("amount", amount), Pair("is_new_record", isNewRecord)]));

    public void SubmitScoreAmount(int score, int amount, bool isNewRecord) =>
        Submit(new StatsSubmission([Pair("score", GetScoreMultiplied(score)), Pair("amount", amount), Pair("is_new_record", isNewRecord)]));

    public void SubmitCustomStats(IEnumerable<KeyValuePair<string, string>> stats, bool isNewRecord)
    {
        ArgumentNullException.ThrowIfNull(stats);
        Submit(new StatsSubmission([.. stats, Pair("is_new_record", isNewRecord)]));
    }

    public void SubmitScoreCooldown(int score, bool isNewRecord)
    {
        // Multiplied as it comes in: the factor in force when the score was made is the one that counts.
        _scoreDelayed = Add(_scoreDelayed, GetScoreMultiplied(score));
        _isDelayedNewRecord = isNewRecord;
        var now = Time.GameTime;
        var elapsed = now - _timeLastSend;
        if (elapsed > _cooldown)
        {
            Log("SubmitScoreCooldown " + _scoreDelayed);
            _timeLastSend = now;
            SubmitDelayed(isNewRecord, null);
            return;
        }

        var elapsedText = elapsed.ToString(CultureInfo.InvariantCulture);
        if (_isIgnoreOnCooldown)
        {
            Log("Not submit - cooldown: " + elapsedText);
            _scoreDelayed = 0;
        }
        else
        {
            Log("Not submit - cooldown: " + elapsedText + " delayed: " + _scoreDelayed);
        }
    }

    public void SubmitScoreCooldownForced(bool isNewRecord)
    {
        Log("Force SubmitScoreCooldown " + _scoreDelayed);
        _timeLastSend = Time.GameTime;
        if (_scoreDelayed > 0)
        {
            SubmitDelayed(isNewRecord, null);
        }
    }

    public void SubmitScoreAmountCooldownForced(int amount, bool isNewRecord)
    {
        Log("Force SubmitScoreCooldown " + _scoreDelayed);
        _timeLastSend = Time.GameTime;
        if (_scoreDelayed > 0)
        {
            SubmitDelayed(isNewRecord, amount);
        }
    }

    public void SetScoreMultiplier(int multiplier, int seconds)
    {
        _multiplierDuration = seconds;
        _scoreMultiplier = multiplier;
        _multiplierStartsTime = Time.UtcNow;
        _isMultiplierSet = true;
    }

    public void SetScoreMultiplier(int multiplier)
    {
        _scoreMultiplier = multiplier;
        _isMultiplierSet = false;
    }

    public int GetScoreMultiplied(int score)
    {
        Log($"SCORE {score} MULT {_scoreMultiplier}");
        if (_isMultiplierSet && Time.UtcNow > _multiplierStartsTime.AddSeconds(_multiplierDuration))
        {
            _isMultiplierSet = false;
            _scoreMultiplier = 1;
        }

        // Saturated: a wrapped product would report a negative score.
        return (int)Math.Clamp((long)_scoreMultiplier * score, int.MinValue, int.MaxValue);
    }

    /// <summary>The submit as it goes out now: from the server in use, for this game, with the identifier to send now.</summary>
    public StatsSubmission Addressed(StatsSubmission submission)
    {
        ArgumentNullException.ThrowIfNull(submission);
        return submission.AddressedTo(ServerAddress, AppIdentifier, GAIDGetter.AdvertisingIdentifierToSend);
    }

    protected override void Awake()
    {
        _name = SERVICE_NAME;
        _serverList[ServerType.newServer] = _defaultServerAddress;
        _timeLastSend = -_cooldown;
        base.Awake();
    }

    protected override void OnInitialization()
    {
    }

    protected override bool CheckConditions() => GAIDGetter.isAdverisingIdSet;

    protected override void SendEvent(string name, StatsSubmission parameters)
    {
        var submission = parameters.IsAddressed ? parameters : Addressed(parameters);
        // The identifier is the user's: it never reaches the log.
        Spindle.Engine.Log.Info("RequestString = " + submission.ToLoggedAddress());
        StartCoroutine(SendRequest(submission.ToAddress()));
    }

    // Kept between runs as the pairs alone: the next run addresses it with the identifier allowed then.
    protected override string? SaveParameters(StatsSubmission parameters) => parameters.ToStoredForm();

    protected override void RestoreEvent(string name, string saved)
    {
        if (StatsSubmission.TryReadStoredForm(saved, out var submission))
        {
            Submit(submission);
            return;
        }

        Spindle.Engine.Log.Warning("Analytics [" + _name + "]: a kept submit is not result pairs and was dropped: " + saved);
    }

    protected override void CollectPending(List<KeyValuePair<string, string>> pending)
    {
        foreach (var submission in _waitingForId)
        {
            pending.Add(new KeyValuePair<string, string>("", submission.ToStoredForm()));
        }

        // Held by the cooldown when the run ends: reported next run rather than lost.
        if (_scoreDelayed != 0)
        {
            pending.Add(new KeyValuePair<string, string>("", new StatsSubmission([Pair("score", _scoreDelayed), Pair("is_new_record", _isDelayedNewRecord)]).ToStoredForm()));
        }
    }

    private static KeyValuePair<string, string> Pair(string name, string value) => new(name, value);

    private static KeyValuePair<string, string> Pair(string name, int value) => Pair(name, value.ToString(CultureInfo.InvariantCulture));

    private static KeyValuePair<string, string> Pair(string name, bool value) => Pair(name, value ? "True" : "False");

    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private void SubmitDelayed(bool isNewRecord, int? amount)
    {
        // Already multiplied when it was held: sent as it is.
        var submission = amount is { } a
            ? new StatsSubmission([Pair("score", _scoreDelayed), Pair("amount", a), Pair("is_new_record", isNewRecord)])
            : new StatsSubmission([Pair("score", _scoreDelayed), Pair("is_new_record", isNewRecord)]);
        _scoreDelayed = 0;
        Submit(submission);
    }

    private void Submit(StatsSubmission submission)
    {
        if (GAIDGetter.isAdverisingIdSet)
        {
            LogEvent(Addressed(submission));
            return;
        }

        _waitingForId.Add(submission);
        if (!_isWaitingForId)
        {
            _isWaitingForId = true;
            GAIDGetter.ExecuteOnAdvertisingId(_releaseWaiting);
        }
    }

    // Runs once the identifier is settled: each submit is addressed now, with the identifier allowed now.
    private void ReleaseWaiting()
    {
        _isWaitingForId = false;
        if (!this.IsAlive())
        {
            return;
        }

        var count = _waitingForId.Count;
        for (var i = 0; i < count; i++)
        {
            LogEvent(Addressed(_waitingForId[i]));
        }

        _waitingForId.RemoveRange(0, count);
    }

    private IEnumerator SendRequest(string address)
    {
        Log("Send Request ");
        if (!SecureAddress.IsAllowed(address, out var reason))
        {
            Spindle.Engine.Log.Info("= Request Error: the stats server address " + reason);
            yield break;
        }

        using var request = Web.Get(address);
        Log("Send Request SENDED");
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Result != WebRequestResult.Success)
        {
            Spindle.Engine.Log.Info("= Request Error: " + request.Error);
        }
        else
        {
            Log("= Request responce: " + request.Text);
        }
    }
}
