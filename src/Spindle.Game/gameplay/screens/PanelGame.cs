using Spindle.Engine;
using Spindle.Kit.Ads;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>The in-game panel: shows the banner each time it is shown.</summary>
public sealed class PanelGame : Behaviour
{
    protected override void OnEnable() => AdNetworksManager.instance?.ShowBanner("", "", false);
}
