using Spindle.Kit.AdsOrchestration;

namespace Spindle.Platform.Desktop.Ads;

/// <summary>
/// Whether a full-screen advert or the ad break before it covers the window: then banners and toasts stand
/// aside, so nothing of the game's own draws over an advert.
/// </summary>
public static class AdvertLayering
{
    public static bool IsFullScreenUp => TestAdvertView.OpenCount > 0 || (LoadingScreenPopup.instance is { } screen && screen.State);
}
