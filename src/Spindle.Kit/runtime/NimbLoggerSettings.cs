using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>The switches of the kit's logger, a data asset loaded from the resource path "NimbLoggerSettings".</summary>
public sealed class NimbLoggerSettings : DataAsset
{
    private const string RESOURCE_PATH = "NimbLoggerSettings";

    private static NimbLoggerSettings? _instance;

    public bool isLog;
    public bool isLogSensitiveData;

    static NimbLoggerSettings() => AppRunState.RegisterReset(static () => _instance = null);

    /// <summary>The settings asset, or null when there is none or more than one (then nothing is cached).</summary>
    public static NimbLoggerSettings? instance
    {
        get
        {
            if (_instance is not null)
            {
                return _instance;
            }

            var found = Resources.LoadAll<NimbLoggerSettings>(RESOURCE_PATH);
            if (found.Length == 1)
            {
                _instance = found[0];
                return _instance;
            }

            if (found.Length > 1)
            {
                Log.Error("Found more than 1 NimbLoggerSettings !!!");
                return null;
            }

            Log.Error("Found NO NimbLoggerSettings !!!");
            Log.Error("Not found NimbLoggerSettings !!!");
            return null;
        }
    }

    public static bool IsLog => instance is { isLog: true };

    public static bool IsLogSensitiveData => instance is { isLogSensitiveData: true };
}
