using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Consent;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop;

namespace Spindle.Desktop;

/// <summary>
/// Consent, identifiers and the VPN gate of one run: the emulated identifier plugin on the Android bridge,
/// the consent store with its panel, the VPN gate, the identifier reader, and the initializer chain and cap
/// decorator in front of the ads manager. The consent store starts the ad-mediation SDK.
/// </summary>
public static class ConsentWiring
{
    /// <summary>Call after the ads manager exists and before the game scene loads.</summary>
    public static void Connect(DesktopSettings settings, GameEngine engine, AdNetworksManager manager)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(manager);
        var bridge = PlatformServices.AndroidBridge;
        bridge.RegisterClass(new GaidGetterPluginEmulation(settings.AdvertisingId, engine.Options.DataFolder, bridge, engine.TimeProvider, engine.Log));
        settings.Consent.Create();
        if (settings.VpnCheck.IsEnabled)
        {
            settings.VpnCheck.Create();
        }

        _ = GAIDGetter.instance;
        settings.AdsChain.Create(manager, settings.VpnCheck.IsEnabled);
    }
}
