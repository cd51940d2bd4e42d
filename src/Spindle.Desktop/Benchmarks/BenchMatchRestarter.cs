using Spindle.Engine;
using Spindle.Game.Gameplay;

namespace Spindle.Desktop;

/// <summary>
/// Keeps a benchmark in play: starts the match from the menu and restarts it after a death, so the
/// autoplay bot has a match to steer for every measured frame.
/// </summary>
public sealed class BenchMatchRestarter : Behaviour
{
    protected override void Update()
    {
        var controller = GameplayController.instance;
        if (controller is not null && controller.state is states.MENU or states.DEATH)
        {
            controller.Play();
        }
    }
}
