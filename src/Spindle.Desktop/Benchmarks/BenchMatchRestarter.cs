using spindle;
using Spindle.Engine;
using Spindle.Game.Gameplay.Match;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Ads;

namespace Spindle.Desktop.Benchmarks;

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

        // Adverts: accept every offer, watch rewarded adverts to the end, close the others when they let go.
        if (controller is { state: states.STOPPED } && PlatformServices.HasAdMediation && UIController.instance is { } screens && !_isOfferTaken)
        {
            _isOfferTaken = true;
            screens.OnClickTry(true);
        }
        else if (controller is { state: not states.STOPPED })
        {
            _isOfferTaken = false;
        }

        if (PlatformServices.HasAdMediation && PlatformServices.AdMediation is TestAdNetwork { Current: { IsCloseUnlocked: true } advert }
            && (advert.IsRewardEarned || advert.Format != TestAdvertFormat.Rewarded))
        {
            advert.Close();
        }

        if (Objects.Find("ButtonResume") is { ActiveInHierarchy: true } resume)
        {
            resume.GetComponent<Button>()?.onClick.Invoke();
        }
    }
}
