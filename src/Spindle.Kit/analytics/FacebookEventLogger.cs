/*
 * Passes game events to the social SDK and tells it when the app becomes active. The base class is
 * given the readiness test, the sending step and a JSON form for keeping events between runs.
 * Awake and each resume go through ActivateApp, which either activates at once or starts the SDK
 * and activates from its callback. Each call into the SDK first checks that the platform has one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Analytics;

/// <summary>
/// Game events to the social SDK's app events, held until the SDK is initialized; reports app activation
/// at creation and on every resume.
/// </summary>
public sealed class FacebookEventLogger : GdprDependAnalyticsService<FacebookEventLogger, Dictionary<string, object>>
{
    public const string SERVICE_NAME = "FacebookEventLogger";

    private readonly Action _activateAfterInit;

    public FacebookEventLogger()
    {
        // One delegate is made here and reused, so repeated init requests pass the same callback.
        _activateAfterInit = ActivateAfterInit;
    }

    public void LogFacebookEvent(string name, Dictionary<string, object> parameters) => LogEvent(name, parameters);

    protected override void Awake()
    {
        // Set before the base Awake runs, so the name is already there for whatever the base does
        // with it.
        _name = SERVICE_NAME;
        base.Awake();
        // The base Awake may leave this object destroyed or about to be; such a copy must not
        // activate the app a second time.
        if (this.IsAlive() && !Objects.IsDestroyPending(SceneObject))
        {
            ActivateApp();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The engine calls this for both directions; only the return to the foreground counts as
        // an activation.
        if (!paused)
        {
            ActivateApp();
        }
    }

    protected override void OnInitialization() => Log("OnInitialization");

    protected override bool CheckConditions() => PlatformServices.HasSocialSdk && PlatformServices.SocialSdk.IsInitialized;

    protected override void SendEvent(string name, Dictionary<string, object> parameters)
    {
        if (PlatformServices.HasSocialSdk)
        {
            PlatformServices.SocialSdk.LogAppEvent(name, null, parameters);
        }
    }

    protected override string? SaveParameters(Dictionary<string, object> parameters)
    {
        using var buffer = new MemoryStream();
        // The writer has its own inner scope because disposing it flushes the JSON; reading the
        // buffer earlier would give cut-off text.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            foreach (var (name, value) in parameters)
            {
                switch (value)
                {
                    case int or long or float or double or decimal:
                        // Numbers are all stored as double, so an int 3 saved here is loaded as
                        // the double 3.
                        json.WriteNumber(name, Convert.ToDouble(value, CultureInfo.InvariantCulture));
                        break;
                    case bool flag:
                        json.WriteBoolean(name, flag);
                        break;
                    default:
                        // Other types are kept as invariant text and come back as strings,
                        // whatever they were; a null becomes empty text.
                        json.WriteString(name, Convert.ToString(value, CultureInfo.InvariantCulture));
                        break;
                }
            }

            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// On false the dictionary may already hold the entries read before the failure, so callers
    /// must go by the result.
    /// </summary>
    protected override bool TryLoadParameters(string saved, out Dictionary<string, object> parameters)
    {
        parameters = new Dictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(saved);
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // A nested object or array makes GetString throw InvalidOperationException, which
                // the catch below turns into false.
                parameters[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.Number => property.Value.GetDouble(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => property.Value.GetString() ?? "",
                };
            }

            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Log("A kept event could not be read: " + ex.Message);
            return false;
        }
    }

    private void ActivateApp()
    {
        if (!PlatformServices.HasSocialSdk)
        {
            return;
        }

        var sdk = PlatformServices.SocialSdk;
        if (sdk.IsInitialized)
        {
            Log("Facebook initialized. ActivateApp.");
            sdk.ActivateApp();
        }
        else
        {
            Log("Facebook not initialized - Init");
            sdk.Init(_activateAfterInit);
        }
    }

    private void ActivateAfterInit()
    {
        Log("Activate app after init");
        // Checked again because the callback runs at a time the SDK chooses.
        if (PlatformServices.HasSocialSdk)
        {
            PlatformServices.SocialSdk.ActivateApp();
        }
    }
}
