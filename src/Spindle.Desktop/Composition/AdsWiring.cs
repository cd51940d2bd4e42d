using Spindle.Engine;
using Spindle.Game.SceneSetup;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop;

namespace Spindle.Desktop;

/// <summary>
/// The adverts of one run: the test ad network behind the kit's ad-mediation service, the ads manager and
/// the ad-break screen with their scene settings, and the SDK's start.
/// </summary>
public static class AdsWiring
{
    /// <summary>Call once the engine of the run exists, the native dialogs are set and before the game scene loads.</summary>
    public static TestAdNetwork Connect(DesktopSettings settings, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(engine);
        var network = new TestAdNetwork(settings.Ads, engine, engine.Options.RandomSeed);
        PlatformServices.AdMediation = network;
        KitInspectorView.Install(network);
        AdBreakScreenBuilder.Settings = settings.LoadingScreenPopup;
        _ = MobileNativePopupsController.instance;
        var manager = (settings.AdNetworksManager
            ?? throw new InvalidOperationException("The settings have no adNetworksManager section; adverts cannot start.")).Create();
        ConsentWiring.Connect(settings, engine, manager);
        return network;
    }
}
