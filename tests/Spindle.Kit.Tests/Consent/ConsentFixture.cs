using Spindle.Engine;
using Spindle.Kit.Consent;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Consent;

/// <summary>The consent store on the desktop test ad network, with its texts from a loopback server.</summary>
internal static class ConsentFixture
{
    public const string TEXTS_PATH = "/gdpr_consent_games_2/gdpr_game_data_qvl.json";

    public static TestAdNetwork Network(HeadlessHost host, MaxSdkConsentDialogState state)
    {
        var format = new TestAdFormatSettings { LatencySeconds = 0 };
        var network = new TestAdNetwork(
            new TestAdNetworkSettings { StartupDelaySeconds = 0, ConsentDialogState = state, CloseLockSeconds = 0, Interstitial = format, Rewarded = format, Banner = format },
            host.Engine,
            1);
        PlatformServices.AdMediation = network;
        PlatformServices.NativeDialogs = new DesktopNativeDialogs();
        return network;
    }

    public static GDPRConsent Store(string host, bool withPanel = true)
    {
        if (withPanel)
        {
            return new GdprConsentSettings { HostQvl = host }.Create();
        }

        var obj = new SceneObject(nameof(GDPRConsent));
        obj.SetActive(false);
        var store = obj.AddComponent<GDPRConsent>();
        store.hostQvl = host;
        obj.SetActive(true);
        return store;
    }

    public static void SetStored(int saved, int ads, int analytics, bool repaired)
    {
        Prefs.SetInt(GDPRConsent.KEY_CONSENT_SAVED, saved);
        Prefs.SetInt(GDPRConsent.KEY_ADS_LAST_TIME, ads);
        Prefs.SetInt(GDPRConsent.KEY_ANALYTICS_LAST_TIME, analytics);
        if (repaired)
        {
            Prefs.SetInt(GDPRConsent.KEY_FIX_APPLIED, 1);
        }
    }

    /// <summary>
    /// Steps frames until the condition holds; while a download is in flight it waits for the loopback
    /// answer first, so virtual time never runs ahead of a real socket.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition, double limitSeconds = 30)
    {
        var frames = (int)Math.Ceiling(limitSeconds / host.FrameSeconds);
        for (var i = 0; i < frames && !condition(); i++)
        {
            if (GDPRConsent.instance?.currentRequest is { IsDone: false } request)
            {
                // Bounded: a server that never answers is ended by the request's timeout on the virtual clock.
                Task.WhenAny(request.Completion, Task.Delay(250)).GetAwaiter().GetResult();
            }

            host.Step();
        }

        Assert.True(condition(), "condition not met within " + limitSeconds + " s of virtual time");
    }

    public static GDPRPanel? ShownPanel() => GDPRConsent.instance?._panel is { } panel && panel.SceneObject.ActiveInHierarchy ? panel : null;
}
