using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Consent;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Consent;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Android;
using Spindle.Testing;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>
/// The kit as the app wires it: the test ad network, the emulated identifier plugin on the Android bridge,
/// the ads manager without its own start, the consent store, the VPN gate and the initializer chain.
/// </summary>
internal sealed class KitChain : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly DesktopAndroidBridge _bridge;

    public KitChain(HeadlessHost host, MaxSdkConsentDialogState state, string textsHost, string vpnAddress, AdvertisingIdPluginSettings? plugin = null, bool isVpnGate = true)
    {
        _host = host;
        Network = ConsentFixture.Network(host, state);
        _bridge = new DesktopAndroidBridge(host.Engine.MainThread, host.Engine.Log);
        PlatformServices.AndroidBridge = _bridge;
        Plugin = new GaidGetterPluginEmulation(plugin ?? new AdvertisingIdPluginSettings { AnswerDelaySeconds = 0 }, host.DataFolder, _bridge, host.Time, host.Engine.Log);
        _bridge.RegisterClass(Plugin);
        Manager = new AdNetworksManagerSettings
        {
            MaxSdkKey = new string('k', AdNetworksManagerSettings.SDK_KEY_LENGTH),
            AutoInitialize = false,
            SettingsDefault = new AdsSettingsSection { Interstitial = new() { Default = new InterstitialUnitSettings { Identifier = "inter-A1" } } },
        }.Create();
        Store = ConsentFixture.Store(textsHost);
        Gate = isVpnGate ? new VpnCheckerSettings { Address = vpnAddress }.Create() : null;
        _ = GAIDGetter.instance;
        new AdsChainSettings().Create(Manager, Store, Gate);
    }

    public TestAdNetwork Network { get; }

    public GaidGetterPluginEmulation Plugin { get; }

    public AdNetworksManager Manager { get; }

    public GDPRConsent Store { get; }

    public VpnCheckerController? Gate { get; }

    /// <summary>Steps until the condition holds, letting loopback answers and the plugin's worker finish first.</summary>
    public void StepUntil(Func<bool> condition, double limitSeconds = 30)
    {
        var frames = (int)Math.Ceiling(limitSeconds / _host.FrameSeconds);
        for (var i = 0; i < frames && !condition(); i++)
        {
            WaitForOutside();
            _host.Step();
        }

        Assert.True(condition(), "condition not met within " + limitSeconds + " s of virtual time");
    }

    public void RunFor(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / _host.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            WaitForOutside();
            _host.Step();
        }
    }

    public void Dispose() => _bridge.Dispose();

    private void WaitForOutside()
    {
        // The plugin always answers, so its wait is bounded only against a hang; a loaded machine can take a while to run its worker.
        Task.WhenAny(Plugin.LastAnswer, Task.Delay(TimeSpan.FromSeconds(10))).GetAwaiter().GetResult();
        var waits = new List<Task>();
        if (GDPRConsent.instance?.currentRequest is { IsDone: false } texts)
        {
            waits.Add(texts.Completion);
        }

        if (VpnCheckerController.instance?.currentRequest is { IsDone: false } check)
        {
            waits.Add(check.Completion);
        }

        // Bounded: a server that never answers is ended by the request's timeout on the virtual clock.
        if (waits.Count > 0)
        {
            Task.WhenAny(Task.WhenAll(waits), Task.Delay(250)).GetAwaiter().GetResult();
        }
    }
}
