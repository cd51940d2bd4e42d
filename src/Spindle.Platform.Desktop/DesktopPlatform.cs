using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Android;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Platform.Desktop.Inspector;
using Spindle.Platform.Desktop.Review;
using Spindle.Platform.Desktop.Social;

namespace Spindle.Platform.Desktop;

/// <summary>
/// The desktop stand-ins of one run for the services outside the system: the emulated Android device with
/// its identifier plugin, the native dialogs, the analytics service family, the store review, the social
/// SDK and the test ad network. <see cref="Services"/> hands them to the kit; disposing closes the analytics
/// services (the crash report file) and the emulated Android UI thread.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly DesktopAndroidBridge _androidBridge;
    private readonly DesktopAnalyticsServices _analytics;

    /// <summary>Call once the engine of the run exists; nothing here makes a scene object.</summary>
    public DesktopPlatform(GameEngine engine, DesktopPlatformSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        _androidBridge = new DesktopAndroidBridge(engine.MainThread, engine.Log);
        try
        {
            foreach (var package in settings.Android.InstalledPackages)
            {
                _androidBridge.PackageManager.Install(package);
            }

            AdvertisingIdPlugin = new GaidGetterPluginEmulation(settings.AdvertisingId, engine.Options.DataFolder, _androidBridge, engine.TimeProvider, engine.Log);
            _androidBridge.RegisterClass(AdvertisingIdPlugin);
            _analytics = new DesktopAnalyticsServices(settings.Analytics, engine);
        }
        catch
        {
            _androidBridge.Dispose();
            throw;
        }

        AdNetwork = new TestAdNetwork(settings.Ads, engine, engine.Options.RandomSeed);
        Services = new KitPlatform(
            _androidBridge,
            new DesktopNativeDialogs(),
            _analytics,
            new DesktopInAppReviewService(settings.Review, new ReviewSheet(), engine.MainThread),
            new DesktopSocialSdk(settings.Social, new SocialLoginSheet(), engine),
            AdNetwork,
            settings.Android.StoreAddress);
    }

    public KitPlatform Services { get; }

    public TestAdNetwork AdNetwork { get; }

    /// <summary>The identifier plugin's stand-in; its answers come from a worker of its own.</summary>
    public GaidGetterPluginEmulation AdvertisingIdPlugin { get; }

    /// <summary>The kit inspector (F1) over the run's kit, with its analytics channels section; call once the kit has started.</summary>
    public void InstallInspector()
    {
        KitInspectorView.Install(AdNetwork);
        KitState.AddSection(new AnalyticsChannelsSection());
    }

    public void Dispose()
    {
        _analytics.Dispose();
        _androidBridge.Dispose();
    }
}
