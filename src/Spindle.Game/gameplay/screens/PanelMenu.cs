using Spindle.Engine;
using Spindle.Kit.Ads;

namespace Spindle.Game.Gameplay.Screens;

/// <summary>
/// The menu panel: hides the banner each time it comes back after its start, and at its start when the
/// scene opens on it (a restart), so no banner stays up on the menu.
/// </summary>
public sealed class PanelMenu : Behaviour
{
    public bool isStarted;

    protected override void Start()
    {
        isStarted = true;
        // A restart opens on the menu with the last match's banner still up, over the menu's links.
        if (SceneObject.ActiveInHierarchy)
        {
            AdNetworksManager.instance?.HideBanner();
        }
    }

    protected override void OnEnable()
    {
        if (isStarted)
        {
            AdNetworksManager.instance?.HideBanner();
        }
    }
}
