using Spindle.Engine;
using Spindle.Kit.Ads;

namespace Spindle.Game.Gameplay;

/// <summary>The menu panel: hides the banner each time it comes back, but not the first time, before its start.</summary>
public sealed class PanelMenu : Behaviour
{
    public bool isStarted;

    protected override void Start() => isStarted = true;

    protected override void OnEnable()
    {
        if (isStarted)
        {
            AdNetworksManager.instance?.HideBanner();
        }
    }
}
