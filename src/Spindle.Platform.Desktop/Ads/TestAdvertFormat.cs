namespace Spindle.Platform.Desktop;

/// <summary>The formats the test network serves.</summary>
public enum TestAdvertFormat
{
    Banner,
    Interstitial,
    Rewarded,
}
