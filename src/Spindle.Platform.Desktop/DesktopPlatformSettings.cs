using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Platform.Desktop.Android;
using Spindle.Platform.Desktop.Review;
using Spindle.Platform.Desktop.Social;

namespace Spindle.Platform.Desktop;

/// <summary>The knobs of the desktop stand-ins for the services outside the system, as a game's settings file gives them.</summary>
public sealed record DesktopPlatformSettings
{
    public AndroidEmulationSettings Android { get; init; } = new();

    public AdvertisingIdPluginSettings AdvertisingId { get; init; } = new();

    public AnalyticsServicesSettings Analytics { get; init; } = new();

    public InAppReviewSettings Review { get; init; } = new();

    public SocialSdkSettings Social { get; init; } = new();

    public TestAdNetworkSettings Ads { get; init; } = new();
}
