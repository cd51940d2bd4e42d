using Spindle.Engine;

namespace Spindle.Game.Gameplay;

/// <summary>The in-game panel: shows the banner each time it is shown.</summary>
public sealed class PanelGame : Behaviour
{
    protected override void OnEnable() => GameplayServices.ShowBanner?.Invoke();
}
