namespace Spindle.Engine;

/// <summary>Facts about the running app and what it may ask of its host.</summary>
public static class App
{
    private static AppInfo Info => GameEngine.Current.App;

    public static string ProductName => Info.ProductName;

    public static string CompanyName => Info.CompanyName;

    public static string Identifier => Info.Identifier;

    public static string Version => Info.Version;

    public static string DeviceUniqueIdentifier => Info.DeviceUniqueIdentifier;

    public static string PersistentDataPath => Info.PersistentDataPath;

    public static RuntimePlatform Platform => Info.Platform;

    public static bool IsMobilePlatform => Info.IsMobilePlatform;

    public static bool IsPaused => Info.IsPaused;

    public static bool IsFocused => Info.IsFocused;

    public static bool IsQuitting => Info.IsQuitting;

    public static int TargetFrameRate
    {
        get => Info.TargetFrameRate;
        set => Info.TargetFrameRate = value;
    }

    public static void OpenUrl(string url) => Info.OpenUrl(url);

    /// <summary>A URL could not be opened; raised on the main thread with the reason.</summary>
    public static event Action<string>? UrlOpenFailed
    {
        add => Info.UrlOpenFailed += value;
        remove => Info.UrlOpenFailed -= value;
    }

    public static void Quit() => Info.Quit();
}
