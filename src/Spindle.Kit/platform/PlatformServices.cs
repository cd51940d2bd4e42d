using Spindle.Engine;
using Spindle.Kit.Analytics;

namespace Spindle.Kit.Platform;

/// <summary>
/// The one place kit code reaches the services outside the system. The composition root (or a test)
/// sets them after the engine of the run exists; every new run starts with none set, so a run never
/// talks to an earlier run's services.
/// </summary>
public static class PlatformServices
{
    public const string DEFAULT_STORE_ADDRESS = "https://play.google.com";

    private static IAnalyticsServices? _analytics;
    private static IInAppReviewService? _inAppReview;
    private static INativeDialogPack? _nativeDialogs;
    private static IAndroidBridge? _androidBridge;
    private static IAdMediationSdk? _adMediation;
    private static ISocialSdk? _socialSdk;
    private static string _storeAddress = DEFAULT_STORE_ADDRESS;

    static PlatformServices() => AppRunState.RegisterReset(static () =>
    {
        Volatile.Write(ref _storeAddress, DEFAULT_STORE_ADDRESS);
        Volatile.Write(ref _analytics, null);
        Volatile.Write(ref _inAppReview, null);
        Volatile.Write(ref _nativeDialogs, null);
        Volatile.Write(ref _androidBridge, null);
        Volatile.Write(ref _adMediation, null);
        Volatile.Write(ref _socialSdk, null);
    });

    /// <summary>Sets every service of the run at once; the composition root's one write to this class.</summary>
    public static void Use(KitPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        AndroidBridge = platform.AndroidBridge;
        NativeDialogs = platform.NativeDialogs;
        Analytics = platform.Analytics;
        InAppReview = platform.InAppReview;
        SocialSdk = platform.SocialSdk;
        AdMediation = platform.AdMediation;
        StoreAddress = platform.StoreAddress;
    }

    /// <summary>The app store's web address, without a path; its app pages are under "/store/apps/details?id=".</summary>
    public static string StoreAddress
    {
        get => Volatile.Read(ref _storeAddress);
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            Volatile.Write(ref _storeAddress, value.TrimEnd('/'));
        }
    }

    /// <summary>The ad-mediation SDK: start-up, consent, banners, interstitials, rewarded adverts and their events.</summary>
    public static IAdMediationSdk AdMediation
    {
        get => Volatile.Read(ref _adMediation) ?? throw NotSet(nameof(AdMediation));
        set => Volatile.Write(ref _adMediation, value);
    }

    public static bool HasAdMediation => Volatile.Read(ref _adMediation) is not null;

    /// <summary>The analytics service family: dependency check, remote configuration, messaging, crash reporting.</summary>
    public static IAnalyticsServices Analytics
    {
        get => Volatile.Read(ref _analytics) ?? throw NotSet(nameof(Analytics));
        set
        {
            Volatile.Write(ref _analytics, value);
            // A family installed after the analytics answer still carries the id that answer allowed.
            value?.SetInstallId(KitInstallId.toSend);
        }
    }

    /// <summary>The store's in-app review service.</summary>
    public static IInAppReviewService InAppReview
    {
        get => Volatile.Read(ref _inAppReview) ?? throw NotSet(nameof(InAppReview));
        set => Volatile.Write(ref _inAppReview, value);
    }

    /// <summary>The native-dialog pack: message, button and rate dialogs, and the preloader.</summary>
    public static INativeDialogPack NativeDialogs
    {
        get => Volatile.Read(ref _nativeDialogs) ?? throw NotSet(nameof(NativeDialogs));
        set => Volatile.Write(ref _nativeDialogs, value);
    }

    /// <summary>
    /// The Android runtime behind <see cref="AndroidJavaClass"/> and <see cref="AndroidJavaObject"/>: the
    /// engine's Java bridge on a device, the emulation on a desktop. Read from any thread.
    /// </summary>
    public static IAndroidBridge AndroidBridge
    {
        get => Volatile.Read(ref _androidBridge) ?? throw NotSet(nameof(AndroidBridge));
        set => Volatile.Write(ref _androidBridge, value);
    }

    /// <summary>The social SDK: initialization, app activation, app events and login.</summary>
    public static ISocialSdk SocialSdk
    {
        get => Volatile.Read(ref _socialSdk) ?? throw NotSet(nameof(SocialSdk));
        set => Volatile.Write(ref _socialSdk, value);
    }

    public static bool HasSocialSdk => Volatile.Read(ref _socialSdk) is not null;

    public static bool HasAnalytics => Volatile.Read(ref _analytics) is not null;

    public static bool HasInAppReview => Volatile.Read(ref _inAppReview) is not null;

    public static bool HasNativeDialogs => Volatile.Read(ref _nativeDialogs) is not null;

    /// <summary>
    /// The Android runtime is there. Kit and game code take this as their "running on Android" check for
    /// bridge work (toasts, plugins), so the desktop emulation runs the same paths a device does.
    /// </summary>
    public static bool HasAndroidBridge => Volatile.Read(ref _androidBridge) is not null;

    private static InvalidOperationException NotSet(string name) =>
        new($"PlatformServices.{name} is not set: the composition root (or the test) sets it after creating the engine.");
}
