using System.Collections;
using System.Globalization;
using System.Text;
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
public sealed class NetworkStatsSender : GdprDependAnalyticsService<NetworkStatsSender, string>
{
    public const string SERVICE_NAME = "appspot-stats-sender";

    private static string _defaultServerAddress = "";

    /// <summary>Scene setting: minimum seconds of the frame clock between cooldown submits.</summary>
    public float _cooldown = 10f;

    /// <summary>Scene setting: discard, rather than hold, scores that arrive during the cooldown.</summary>
    public bool _isIgnoreOnCooldown;

    private readonly Dictionary<ServerType, string> _serverList = [];
    private readonly List<string> _waitingPairs = [];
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
    public int waitingForIdentifierCount => _waitingPairs.Count;

    public void SubmitScore(int score, bool isNewRecord) =>
        SubmitPairs(Pair("score", GetScoreMultiplied(score)) + Pair("is_new_record", isNewRecord));

    public void SubmitAmount(int amount, bool isNewRecord) =>
        SubmitPairs(Pair("amount", amount) + Pair("is_new_record", isNewRecord));

    public void SubmitScoreAmount(int score, int amount, bool isNewRecord) =>
        SubmitPairs(Pair("score", GetScoreMultiplied(score)) + Pair("amount", amount) + Pair("is_new_record", isNewRecord));

    public void SubmitCustomStats(IEnumerable<KeyValuePair<string, string>> stats, bool isNewRecord)
    {
        ArgumentNullException.ThrowIfNull(stats);
        var pairs = new StringBuilder();
        foreach (var (name, value) in stats)
        {
            pairs.Append(Pair(name, value));
        }

        pairs.Append(Pair("is_new_record", isNewRecord));
        SubmitPairs(pairs.ToString());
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
        Log("SCORE " + score + " MULT " + _scoreMultiplier);
        if (_isMultiplierSet && Time.UtcNow > _multiplierStartsTime.AddSeconds(_multiplierDuration))
        {
            _isMultiplierSet = false;
            _scoreMultiplier = 1;
        }

        // Saturated: a wrapped product would report a negative score.
        return (int)Math.Clamp((long)_scoreMultiplier * score, int.MinValue, int.MaxValue);
    }

    /// <summary>The request address for a submit's pairs text, with the identifier to send now.</summary>
    public string BuildAddress(string pairs) =>
        ServerAddress + "progress?game_id=" + Uri.EscapeDataString(AppIdentifier) + "&gaid=" + Uri.EscapeDataString(GAIDGetter.AdvertisingIdentifierToSend) + pairs;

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

    protected override void SendEvent(string name, string parameters)
    {
        // The identifier is the user's: it never reaches the log.
        Spindle.Engine.Log.Info("RequestString = " + HideIdentifier(parameters));
        StartCoroutine(SendRequest(parameters));
    }

    // Kept between runs as the pairs alone: the address is built again with the identifier allowed then.
    protected override string? SaveParameters(string parameters) => PairsOf(parameters);

    protected override void RestoreEvent(string name, string saved) => SubmitPairs(saved);

    protected override void CollectPending(List<KeyValuePair<string, string>> pending)
    {
        foreach (var pairs in _waitingPairs)
        {
            pending.Add(new KeyValuePair<string, string>("", pairs));
        }

        // Held by the cooldown when the run ends: reported next run rather than lost.
        if (_scoreDelayed != 0)
        {
            pending.Add(new KeyValuePair<string, string>("", Pair("score", _scoreDelayed) + Pair("is_new_record", _isDelayedNewRecord)));
        }
    }

    private static string Pair(string name, string value) => "&" + Uri.EscapeDataString(name) + "=" + Uri.EscapeDataString(value);

    private static string Pair(string name, int value) => Pair(name, value.ToString(CultureInfo.InvariantCulture));

    private static string Pair(string name, bool value) => Pair(name, value ? "True" : "False");

    private static int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>The submit's own pairs of a request address (everything after the identifier).</summary>
    private static string PairsOf(string address)
    {
        var gaid = address.IndexOf("&gaid=", StringComparison.Ordinal);
        if (gaid < 0)
        {
            return "";
        }

        var next = address.IndexOf('&', gaid + 1);
        return next < 0 ? "" : address[next..];
    }

    private static string HideIdentifier(string address)
    {
        var gaid = address.IndexOf("&gaid=", StringComparison.Ordinal);
        if (gaid < 0)
        {
            return address;
        }

        var start = gaid + "&gaid=".Length;
        var next = address.IndexOf('&', start);
        var end = next < 0 ? address.Length : next;
        return end == start ? address : address[..start] + "(hidden)" + address[end..];
    }

    private void SubmitDelayed(bool isNewRecord, int? amount)
    {
        // Already multiplied when it was held: sent as it is.
        var pairs = Pair("score", _scoreDelayed) + (amount is { } a ? Pair("amount", a) : "") + Pair("is_new_record", isNewRecord);
        _scoreDelayed = 0;
        SubmitPairs(pairs);
    }

    private void SubmitPairs(string pairs)
    {
        if (GAIDGetter.isAdverisingIdSet)
        {
            LogEvent(BuildAddress(pairs));
            return;
        }

        _waitingPairs.Add(pairs);
        if (!_isWaitingForId)
        {
            _isWaitingForId = true;
            GAIDGetter.ExecuteOnAdvertisingId(_releaseWaiting);
        }
    }

    // Runs once the identifier is settled: each address is built now, with the identifier allowed now.
    private void ReleaseWaiting()
    {
        _isWaitingForId = false;
        if (!this.IsAlive())
        {
            return;
        }

        var count = _waitingPairs.Count;
        for (var i = 0; i < count; i++)
        {
            LogEvent(BuildAddress(_waitingPairs[i]));
        }

        _waitingPairs.RemoveRange(0, count);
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
