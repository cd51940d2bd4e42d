using Spindle.Desktop.Settings;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Game.SceneSetup;
using Spindle.Kit;
using Spindle.Platform.Desktop;
using Spindle.Platform.Desktop.Ads;

namespace Spindle.Desktop.Composition;

/// <summary>
/// Connects the studio kit to the game for one run: the desktop stand-ins for the services outside the
/// system, the kit started on them, its inspector, and what the game scene takes from the kit. Disposing it
/// closes the stand-ins.
/// </summary>
public sealed class KitWiring : IDisposable
{
    private readonly DesktopPlatform _platform;

    private KitWiring(DesktopPlatform platform, StudioKit kit, GameSceneKit gameScene)
    {
        _platform = platform;
        Kit = kit;
        GameScene = gameScene;
    }

    public StudioKit Kit { get; }

    /// <summary>Hand it to the game scene's registration.</summary>
    public GameSceneKit GameScene { get; }

    public TestAdNetwork AdNetwork => _platform.AdNetwork;

    /// <summary>Call once the engine of the run exists and before the game scene loads.</summary>
    public static KitWiring Connect(DesktopSettings settings, GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(engine);
        var kitSettings = settings.ForKit();
        var platform = new DesktopPlatform(engine, settings.ForPlatform());
        try
        {
            var kit = StudioKit.Start(platform.Services, kitSettings);
            platform.InstallInspector();
            var gameScene = new GameSceneKit
            {
                AdBreak = settings.LoadingScreenPopup,
                Reports = new MatchReports(kit.RateUs.ShowReviewCheck),
            };
            return new KitWiring(platform, kit, gameScene);
        }
        catch
        {
            platform.Dispose();
            throw;
        }
    }

    public void Dispose() => _platform.Dispose();
}
