/*
 * Turns level results and scores into analytics events. The Submit methods and LogLevelComplete
 * build a name-to-text map, and SubmitCustomStats puts the fixed parameters in front, tags the
 * array and hands it to the base class through LogEvent. CheckConditions tells the base whether
 * events may go out, which by default needs the initializer's ready event. SaveParameters and
 * TryLoadParameters are a pair: the short JSON keys written by one are the ones the other looks
 * for, so they must change together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Analytics;

/// <summary>
/// Game events to the analytics service, held until the service family reports ready. Every event is
/// named "level_complete" and carries the item id 0 and the game id first.
/// </summary>
public sealed class FirebaseLogger : GdprDependAnalyticsService<FirebaseLogger, AnalyticsParameter[]>
{
    public const string SERVICE_NAME = "FirebaseLogger";
    public const string EVENT_LEVEL_COMPLETE = "level_complete";

    /// <summary>The analytics service's predefined item-id parameter.</summary>
    public const string PARAMETER_ITEM_ID = "item_id";

    /// <summary>The analytics service's predefined item-name parameter.</summary>
    public const string PARAMETER_ITEM_NAME = "item_name";

    /// <summary>Scene setting: hold events until the service family is ready.</summary>
    public bool isDependencyResolve = true;

    /// <summary>
    /// Set by the initializer's main-thread event and not cleared again by this object.
    /// </summary>
    private bool _isFirebaseReady;
    private FirebaseInitializer? _initializer;

    public bool isDependencyReady => CheckConditions();

    public static string GameId() => App.Identifier;

    /// <summary>
    /// Five stats go in, so with the two fixed parameters seven reach the tagging step. Every
    /// value, the level included, is sent as text.
    /// </summary>
    public void LogLevelComplete(int level, float time, string gamemode, string difficulty)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [PARAMETER_ITEM_NAME] = EVENT_LEVEL_COMPLETE,
            ["level"] = level.ToString(CultureInfo.InvariantCulture),
            // The device's own number format, as the service's dashboards show it.
            ["completition_time"] = time.ToString(CultureInfo.CurrentCulture),
            ["game_mode"] = gamemode,
            ["difficulty"] = difficulty,
        };
        SubmitCustomStats(map, EVENT_LEVEL_COMPLETE);
    }

    public void SubmitScore(int score, bool isNewRecord) =>
        SubmitCustomStats(new Dictionary<string, string>(StringComparer.Ordinal) { ["score"] = Text(score) }, EVENT_LEVEL_COMPLETE);

    public void SubmitAmount(int amount, bool isNewRecord) =>
        SubmitCustomStats(new Dictionary<string, string>(StringComparer.Ordinal) { ["amount"] = Text(amount) }, EVENT_LEVEL_COMPLETE);

    public void SubmitScoreAmount(int score, int amount, bool isNewRecord) =>
        SubmitCustomStats(new Dictionary<string, string>(StringComparer.Ordinal) { ["score"] = Text(score), ["amount"] = Text(amount) }, EVENT_LEVEL_COMPLETE);

    /// <summary>
    /// The second argument is used as the event's name, not as the name of a parameter. An empty
    /// map is fine and yields just the two fixed parameters; a null one throws.
    /// </summary>
    public void SubmitCustomStats(IReadOnlyDictionary<string, string> stats, string _parameterName)
    {
        ArgumentNullException.ThrowIfNull(stats);
        // Written in full because the inherited Log method hides the engine's Log class inside
        // this type.
        Spindle.Engine.Log.Info("FirebaseLogger: Submit firebase stats");
        // Two extra slots for the item id and game id, which is why the stats are filled in from
        // index 2.
        var parameters = new AnalyticsParameter[stats.Count + 2];
        parameters[0] = new AnalyticsParameter(PARAMETER_ITEM_ID, 0);
        parameters[1] = new AnalyticsParameter("game_id", GameId());
        var i = 2;
        foreach (var (name, value) in stats)
        {
            parameters[i++] = new AnalyticsParameter(name, value);
        }

        LogEvent(_parameterName, KitExperiments.Tag(parameters));
    }

    protected override void Awake()
    {
        // Set before the base Awake runs, as the base may already need the name there.
        _name = SERVICE_NAME;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        // Without the service family there is nobody to report ready: events wait, kept for the next run.
        if (PlatformServices.HasAnalytics && FirebaseInitializer.instance is { } initializer)
        {
            // Kept so that OnDestroy unsubscribes from this same object, without looking up an
            // instance that may have changed or gone.
            _initializer = initializer;
            initializer.onFirebaseInitialized += OnFirebaseInitialized;
        }
    }

    protected override void OnDestroy()
    {
        // The initializer may be destroyed before this object, for example at shutdown; there is
        // then nothing to unsubscribe from.
        if (_initializer.IsAlive())
        {
            _initializer.onFirebaseInitialized -= OnFirebaseInitialized;
        }

        base.OnDestroy();
    }

    protected override void OnInitialization()
    {
    }

    /// <summary>
    /// With the scene setting off, events count as ready from the start, whether or not the service
    /// family has reported.
    /// </summary>
    protected override bool CheckConditions() => !isDependencyResolve || _isFirebaseReady;

    protected override void SendEvent(string name, AnalyticsParameter[] parameters)
    {
        if (PlatformServices.HasAnalytics)
        {
            PlatformServices.Analytics.LogEvent(name, parameters);
        }
    }

    /// <summary>
    /// Writes an array rather than an object, which keeps the parameters' order and any repeated
    /// names. A score of 120 becomes {"n":"score","t":"120"}, as stats are text by then.
    /// </summary>
    protected override string? SaveParameters(AnalyticsParameter[] parameters)
    {
        using var buffer = new MemoryStream();
        // The inner scope ends the writer, and so flushes it, before the buffer is read below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            foreach (var parameter in parameters)
            {
                json.WriteStartObject();
                json.WriteString("n", parameter.Name);
                // Whole numbers are tested first and get their own key, so a long is read back as
                // a long and not as a double.
                if (parameter.IsWhole)
                {
                    json.WriteNumber("i", parameter.Whole);
                }
                else if (parameter.IsNumber)
                {
                    json.WriteNumber("v", parameter.Number);
                }
                else
                {
                    json.WriteString("t", parameter.Text);
                }

                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    protected override bool TryLoadParameters(string saved, out AnalyticsParameter[] parameters)
    {
        // Stays empty on failure: the real array is assigned only after every item has been read,
        // so one bad item rejects the whole event.
        parameters = [];
        try
        {
            using var document = JsonDocument.Parse(saved);
            var list = new List<AnalyticsParameter>();
            foreach (var item in document.RootElement.EnumerateArray())
            {
                var name = item.GetProperty("n").GetString() ?? "";
                // The key that is present picks the type: "i" for whole, "v" for fractional, else
                // "t", which must then exist.
                list.Add(
                    item.TryGetProperty("i", out var whole) ? new AnalyticsParameter(name, whole.GetInt64())
                    : item.TryGetProperty("v", out var number) ? new AnalyticsParameter(name, number.GetDouble())
                    : new AnalyticsParameter(name, item.GetProperty("t").GetString() ?? ""));
            }

            parameters = [.. list];
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log("A kept event could not be read: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Invariant, so a score's text does not vary with the device's language, unlike the completion
    /// time above.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void OnFirebaseInitialized() => _isFirebaseReady = true;
}
