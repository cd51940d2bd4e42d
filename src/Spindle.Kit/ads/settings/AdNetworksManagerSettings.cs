using Spindle.Engine;

namespace Spindle.Kit.Ads.Settings;

/// <summary>
/// The ads manager's scene settings, with the code defaults. <see cref="Create"/> builds the manager's
/// persistent object with them, as the scene data would bring it.
/// </summary>
public sealed record AdNetworksManagerSettings : ISettingsSection
{
    public const int SDK_KEY_LENGTH = 86;

    public string GoogleAppId { get; init; } = "";

    /// <summary>The mediation SDK key: 86 letters, digits, "-" and "_". A secret: never logged.</summary>
    public string MaxSdkKey { get; init; } = "";

    public AdsSettingsSection SettingsDefault { get; init; } = new();

    public bool AutoInitialize { get; init; } = true;

    public string AdsEnabledPlayerPrefString { get; init; } = "OMNIPACK_ADS_ENABLED";

    public bool IsShowBannerOverlay { get; init; } = true;

    public bool IsShowBannerOverlayAlways { get; init; } = true;

    public bool IsSendImpressionEvent { get; init; } = true;

    public bool IsLog { get; init; } = true;

    public bool IsMaxDebugging { get; init; }

    public bool IsNotReadyDebug { get; init; }

    public void Validate(SettingsProblems problems, string path)
    {
        if (GoogleAppId is null)
        {
            problems.Add(SettingsFile.Field(path, "googleAppId"), "is missing");
        }

        if (MaxSdkKey is null || MaxSdkKey.Length != SDK_KEY_LENGTH || !IsKeyText(MaxSdkKey))
        {
            problems.Add(SettingsFile.Field(path, "maxSdkKey"), "must be 86 letters, digits, '-' or '_'");
        }

        if (string.IsNullOrEmpty(AdsEnabledPlayerPrefString))
        {
            problems.Add(SettingsFile.Field(path, "adsEnabledPlayerPrefString"), "must not be empty");
        }

        problems.Section(SettingsDefault, SettingsFile.Field(path, "settingsDefault"));
    }

    /// <summary>The manager on its own persistent object, set up with these settings; its set-up runs inside the call.</summary>
    public AdNetworksManager Create()
    {
        var obj = new SceneObject(nameof(AdNetworksManager));
        obj.SetActive(false);
        var manager = obj.AddComponent<AdNetworksManager>();
        manager.googleAppId = GoogleAppId;
        manager.maxSdkKey = MaxSdkKey;
        manager.settingsDefault = SettingsDefault.Create();
        manager.autoInitialize = AutoInitialize;
        manager.adsEnabledPlayerPrefString = AdsEnabledPlayerPrefString;
        manager.isShowBannerOverlay = IsShowBannerOverlay;
        manager.isShowBannerOverlayAlways = IsShowBannerOverlayAlways;
        manager.isSendImpressionEvent = IsSendImpressionEvent;
        manager._isLog = IsLog;
        manager.isMaxDebugging = IsMaxDebugging;
        manager._isNotReadyDebug = IsNotReadyDebug;
        Objects.DontDestroyOnLoad(obj);
        obj.SetActive(true);
        return manager;
    }

    private static bool IsKeyText(string key)
    {
        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }
}
