using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// The switches of the kit's logger, a data asset loaded from the resource path "NimbLoggerSettings". A game
/// that ships no such file gets the kit's own: the bytes of the repository's assets/NimbLoggerSettings.json,
/// built into the kit, read as that file would be.
/// </summary>
public sealed class NimbLoggerSettings : DataAsset
{
    private const string RESOURCE_PATH = "NimbLoggerSettings";
    private const string BUILT_IN_RESOURCE = "Spindle.Kit.NimbLoggerSettings.json";

    private static NimbLoggerSettings? _instance;

    public bool isLog;
    public bool isLogSensitiveData;

    static NimbLoggerSettings() => AppRunState.RegisterReset(static () => _instance = null);

    /// <summary>
    /// The settings asset; the built-in one when no file lies at the resource path; null when the files there
    /// give none that reads (a damaged one is left as it is) or more than one (then nothing is cached).
    /// </summary>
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

            if (!GameEngine.Current.Assets.HasFiles(RESOURCE_PATH))
            {
                _instance = GameEngine.Current.Assets.FromBytes<NimbLoggerSettings>(BuiltInBytes(), RESOURCE_PATH);
                return _instance;
            }

            Log.Error("Found NO NimbLoggerSettings !!!");
            Log.Error("Not found NimbLoggerSettings !!!");
            return null;
        }
    }

    /// <summary>The built-in switches' file, byte for byte.</summary>
    internal static byte[] BuiltInBytes()
    {
        using var stream = typeof(NimbLoggerSettings).Assembly.GetManifestResourceStream(BUILT_IN_RESOURCE)
            ?? throw new InvalidOperationException($"The kit was built without its {BUILT_IN_RESOURCE}.");
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    public static bool IsLog => instance is { isLog: true };

    public static bool IsLogSensitiveData => instance is { isLogSensitiveData: true };
}
