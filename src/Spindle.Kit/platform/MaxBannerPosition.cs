namespace Spindle.Kit.Platform;

/// <summary>Where the SDK places a banner view.</summary>
public enum MaxBannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}
