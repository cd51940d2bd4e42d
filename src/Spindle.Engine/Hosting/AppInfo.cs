namespace Spindle.Engine;

/// <summary>Facts about the running app and the few things it can ask of its host.</summary>
public sealed class AppInfo
{
    private readonly EngineLog _log;
    private readonly Action _requestQuit;
    private readonly IUrlOpener _urlOpener;
    private readonly Lazy<string> _deviceIdentifier;

    internal AppInfo(EngineOptions options, EngineLog log, Action requestQuit)
    {
        _log = log;
        _requestQuit = requestQuit;
        ProductName = options.ProductName;
        CompanyName = options.CompanyName;
        Identifier = options.PackageIdentifier;
        Version = options.Version;
        PersistentDataPath = options.DataFolder;
        Platform = options.Platform ?? RuntimePlatformDetector.Current;
        TargetFrameRate = options.TargetFrameRate;
        _urlOpener = options.UrlOpener ?? new SystemUrlOpener(message => log.Error(message));
        var fixedId = options.DeviceIdentifier;
        _deviceIdentifier = new Lazy<string>(() => fixedId ?? DeviceIdentifier.ForDataFolder(options.DataFolder));
    }

    public string ProductName { get; }

    public string CompanyName { get; }

    /// <summary>The package identifier, e.g. "com.company.game".</summary>
    public string Identifier { get; }

    public string Version { get; }

    public string DeviceUniqueIdentifier => _deviceIdentifier.Value;

    public string PersistentDataPath { get; }

    public RuntimePlatform Platform { get; }

    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Frames per second the window's loop caps at, read every frame; -1 (or 0) leaves it to the platform (vsync).</summary>
    public int TargetFrameRate { get; set; }

    public bool IsPaused { get; internal set; }

    public bool IsFocused { get; internal set; } = true;

    public bool IsQuitting { get; internal set; }

    public event Action<bool>? PauseChanged;

    public event Action<bool>? FocusChanged;

    public event Action? Quitting;

    public void OpenUrl(string url)
    {
        try
        {
            _urlOpener.Open(url);
        }
        catch (ArgumentException ex)
        {
            _log.Error($"OpenUrl refused: {ex.Message}");
        }
    }

    /// <summary>Ends the run at the end of this frame: OnApplicationQuit, prefs saved, every object destroyed.</summary>
    public void Quit() => _requestQuit();

    internal void RaisePauseChanged(bool paused) => EventRaiser.Raise(PauseChanged, paused, _log);

    internal void RaiseFocusChanged(bool focused) => EventRaiser.Raise(FocusChanged, focused, _log);

    internal void RaiseQuitting() => EventRaiser.Raise(Quitting, _log);
}
