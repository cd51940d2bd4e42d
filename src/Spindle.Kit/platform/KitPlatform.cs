namespace Spindle.Kit.Platform;

/// <summary>
/// The services outside the system that one run of the kit talks to, handed over together so that none of
/// them can be forgotten or set after the kit has started reading them.
/// </summary>
public sealed record KitPlatform(
    IAndroidBridge AndroidBridge,
    INativeDialogPack NativeDialogs,
    IAnalyticsServices Analytics,
    IInAppReviewService InAppReview,
    ISocialSdk SocialSdk,
    IAdMediationSdk AdMediation,
    string StoreAddress);
