using Spindle.Engine;

namespace Spindle.Kit.Platform;

/// <summary>
/// The one place kit code reaches the services outside the system. The composition root (or a test)
/// sets them after the engine of the run exists; every new run starts with none set, so a run never
/// talks to an earlier run's services.
/// </summary>
public static class PlatformServices
{
    private static IAnalyticsServices? _analytics;
    private static IInAppReviewService? _inAppReview;

    static PlatformServices() => AppRunState.RegisterReset(static () =>
    {
        Volatile.Write(ref _analytics, null);
        Volatile.Write(ref _inAppReview, null);
    });

    /// <summary>The analytics service family: dependency check, remote configuration, messaging, crash reporting.</summary>
    public static IAnalyticsServices Analytics
    {
        get => Volatile.Read(ref _analytics) ?? throw NotSet(nameof(Analytics));
        set => Volatile.Write(ref _analytics, value);
    }

    /// <summary>The store's in-app review service.</summary>
    public static IInAppReviewService InAppReview
    {
        get => Volatile.Read(ref _inAppReview) ?? throw NotSet(nameof(InAppReview));
        set => Volatile.Write(ref _inAppReview, value);
    }

    public static bool HasAnalytics => Volatile.Read(ref _analytics) is not null;

    public static bool HasInAppReview => Volatile.Read(ref _inAppReview) is not null;

    private static InvalidOperationException NotSet(string name) =>
        new($"PlatformServices.{name} is not set: the composition root (or the test) sets it after creating the engine.");
}
