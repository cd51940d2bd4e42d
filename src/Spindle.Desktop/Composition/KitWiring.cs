using Spindle.Engine;
using Spindle.Game.Gameplay;
using Spindle.Kit.Analytics;
using Spindle.Kit.Engagement;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;
using Spindle.Kit.Runtime;
using Spindle.Platform.Desktop;

namespace Spindle.Desktop;

/// <summary>
/// Connects the studio kit to the game for one run: the save files' cipher settings, the desktop stand-ins
/// behind the kit's platform services (Android bridge, native dialogs, analytics, store review), the kit's
/// long-lived components, and the match's seams into them. Disposing it closes the
/// analytics services (the crash report file) and the emulated Android UI thread.
/// </summary>
public sealed class KitWiring : IDisposable
{
    private readonly DesktopAnalyticsServices _analytics;
    private readonly DesktopAndroidBridge _androidBridge;

    private KitWiring(DesktopAnalyticsServices analytics, DesktopAndroidBridge androidBridge)
    {
        _analytics = analytics;
        _androidBridge = androidBridge;
    }

    /// <summary>Call once the engine of the run exists and before the game scene loads.</summary>
    public static KitWiring Connect(DesktopSettings settings, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(engine);
        CryptographySettings.Current = settings.Cryptography
            ?? throw new InvalidOperationException("The settings have no cryptography section; save files cannot be read or written.");
        var androidBridge = new DesktopAndroidBridge(engine.MainThread, engine.Log);
        PlatformServices.AndroidBridge = androidBridge;
        PlatformServices.NativeDialogs = new DesktopNativeDialogs();
        var analytics = new DesktopAnalyticsServices(settings.Analytics, engine);
        PlatformServices.Analytics = analytics;
        PlatformServices.InAppReview = new DesktopInAppReviewService(settings.Review, new ReviewSheet(), engine.MainThread);
        PlatformServices.SocialSdk = new DesktopSocialSdk(settings.Social, new SocialLoginSheet(), engine);
        foreach (var package in settings.Android.InstalledPackages)
        {
            androidBridge.PackageManager.Install(package);
        }

        AppInstallChecker.storeAddress = settings.Android.StoreAddress;

        // Each creates its persistent object on first use; the remote front must exist before the rate-us
        // rule starts, since that registers its defaults with it.
        _ = FirebaseInitializer.instance;
        _ = FirebaseRemoteConfigController.instance;
        _ = FirebaseMessagingController.instance;
        RateUsPopupController.instance!.isDebug = settings.RateUs.DebugMode;
        KitDataErasure.instance!.eraseAddress = settings.Analytics.EraseAddress;

        // The components that come with the scene data on a device rather than being made on first use.
        var crashReporting = new SceneObject("FirebaseCrashlytics");
        Objects.DontDestroyOnLoad(crashReporting);
        crashReporting.AddComponent<FirebaseCrashlytics>();
        new SceneObject("ScreenScaler").AddComponent<ScreenScaler>();

        // The analytics channels; the stats client also takes the social login's record.
        settings.Stats.Create();
        _ = FirebaseLogger.instance;
        _ = FacebookEventLogger.instance;
        KitState.AddSection(new AnalyticsChannelsSection());
        KVFacebookLoginButton.submitCustomStats = SubmitCustomStats;

        GameplayServices.ShowReviewCheck = ShowReviewCheck;
        AdsWiring.Connect(settings, engine);
        return new KitWiring(analytics, androidBridge);
    }

    public void Dispose()
    {
        _analytics.Dispose();
        _androidBridge.Dispose();
    }

    private static void SubmitCustomStats(Dictionary<string, string> stats, bool isNewRecord) => NetworkStatsSender.instance?.SubmitCustomStats(stats, isNewRecord);

    // A static method, so the seam holds no closure over this run's objects.
    private static void ShowReviewCheck(bool isAddEvent, float delay) => RateUsPopupController.instance?.ShowReviewCheck(isAddEvent, delay);
}
