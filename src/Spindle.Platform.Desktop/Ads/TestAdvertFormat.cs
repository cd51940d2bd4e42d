
namespace Spindle.Platform.Desktop.Ads;

/// <summary>The formats the test network serves.</summary>
public enum TestAdvertFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
