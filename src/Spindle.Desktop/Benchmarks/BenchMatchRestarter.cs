using spindle;
using Spindle.Engine;
using Spindle.Game.Gameplay;

namespace Spindle.Desktop;

/// <summary>
/// Keeps a benchmark in play: starts the match from the menu and restarts it after a death, so the
/// autoplay bot has a match to steer for every measured frame.
/// </summary>
public sealed class BenchMatchRestarter : Behaviour
{
    private bool _isOfferTaken;

    protected override void Update()
    {
        var controller = GameplayController.instance;
        if (controller is not null && controller.state is states.MENU or states.DEATH)
        {
            controller.Play();
        }

        // Adverts: accept every offer, and close each advert as soon as it lets the player.
        if (controller is { state: states.STOPPED } && Spindle.Kit.Platform.PlatformServices.HasAdMediation && UIController.instance is { } screens && !_isOfferTaken)
        {
            _isOfferTaken = true;
            screens.OnClickTry(true);
        }
        else if (controller is { state: not states.STOPPED })
        {
            _isOfferTaken = false;
        }

        if (Spindle.Kit.Platform.PlatformServices.HasAdMediation && Spindle.Kit.Platform.PlatformServices.AdMediation is Spindle.Platform.Desktop.TestAdNetwork { Current: { IsCloseUnlocked: true } advert })
        {
            advert.Close();
        }

        if (controller is { state: states.STOPPED } && Objects.Find("PanelTryWait") is { ActiveInHierarchy: true })
        {
            controller.Play();
        }
    }
}
