/*
 * Builds what the analytics tests share: the desktop services, their settings and the remote
 * configuration component. A test installs the services first, because components reach them
 * through the static PlatformServices.Analytics. The remote configuration helpers then supply an
 * address, default values and triggers.
 */
using Spindle.Engine;
using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Analytics;

/// <summary>The desktop service family wired into a run, with the kit's start-up components in the scene.</summary>
internal static class AnalyticsFamily
{
    public static DesktopAnalyticsServices Install(HeadlessHost host, AnalyticsServicesSettings? settings = null)
    {
        var services = new DesktopAnalyticsServices(settings ?? new AnalyticsServicesSettings(), host.Engine);
        // This replaces the process-wide services, so a test that wraps them must assign its
        // wrapper after this call.
        PlatformServices.Analytics = services;
        return services;
    }

    public static AnalyticsServicesSettings WithAddress(string address, Func<RemoteConfigSettings, RemoteConfigSettings>? tune = null)
    {
        var remote = new RemoteConfigSettings { Address = address };
        // Without a tune function, the settings keep their own defaults apart from the address.
        return new AnalyticsServicesSettings { RemoteConfig = tune?.Invoke(remote) ?? remote };
    }

    /// <summary>The remote configuration front with its scene settings, started in the next frame.</summary>
    public static FirebaseRemoteConfigController CreateRemoteConfig(
        FirebaseRemoteDefaultData[]? defaults = null,
        OnInitAction[]? triggers = null)
    {
        var controller = new SceneObject("FirebaseRemoteConfigController").AddComponent<FirebaseRemoteConfigController>();
        controller.isLog = true;
        controller.defaultData = defaults ?? [];
        // The fields are set right after AddComponent, before a frame is stepped, so the start in
        // the next frame sees them.
        controller.onUpdatedAct = triggers ?? [];
        return controller;
    }

    public static FirebaseRemoteDefaultData Default(string key, string value) => new() { key = key, value = value };
}
