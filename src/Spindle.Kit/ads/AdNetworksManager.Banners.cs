using System.Collections;
using Spindle.Engine;

namespace Spindle.Kit.Ads;

// The banner overlay made on first use, and banner shows that wait for the manager to come up.
public sealed partial class AdNetworksManager
{
    private bool _showBannerOverlayNow
    {
        get => _bannerOverlay.IsAlive() && _bannerOverlay.ActiveInHierarchy;
        set
        {
            if (!_bannerOverlay.IsAlive())
            {
                _bannerOverlay = SceneObject.CreateChild("BannerOverlay");
                _bannerOverlay.AddComponent<BannerOverlay>();
            }

            _bannerOverlay.SetActive(value);
        }
    }

    private IEnumerator WaitForInit(string name, string placement, bool isForced)
    {
        Log("Waiting for init");
        while (!IsInitialized)
        {
            yield return null;
        }

        Log("Show Banner after waitInit ");
        ShowBanner(name, placement, isForced);
    }
}
