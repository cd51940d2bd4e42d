/*
 * Runs one banner on the mediation SDK. Initialize subscribes to the SDK's events, Load queues the
 * creation of the banner through the helper, and the loaded and failed events report the result
 * back to the base class. Showing and hiding then act on that same SDK banner. _isBannerCreated is
 * set when creation is queued and cleared when the banner is destroyed, which keeps a second one
 * from being created on top.
 */
using Spindle.Kit.Platform;

namespace Spindle.Kit.Ads;

/// <summary>The banner unit on the ad-mediation SDK.</summary>
public class MaxAdsBannerUnit : BannerAdUnit
{
    public const float BANNER_WIDTH = 320f;

    public bool isInitialized;
    private bool _isBannerCreated;
    private IAdMediationSdk? _sdk;
    private Action<string>? _onLoaded;
    private Action<string, int>? _onLoadFailed;
    private Action<string>? _onClicked;
    private Action<string>? _onExpanded;
    private Action<string>? _onCollapsed;
    private Action? _create;

    public MaxBannerPosition position => ConvertPosition(adPosition);

    public static MaxBannerPosition ConvertPosition(Position position) =>
        position == Position.Top ? MaxBannerPosition.TopCenter : MaxBannerPosition.BottomCenter;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitName = "banner";
        // Leaves before the base setup too, so a banner without an identifier gets no events and
        // its isShowOnLoad has no effect.
        if (string.IsNullOrEmpty(identifier))
        {
            return;
        }

        base.Initialize(GDPRConsent, caller);
        _sdk = PlatformServices.AdMediation;
        // The event carries the identifier of the banner it concerns, so the handlers drop those
        // of other units. They are kept in fields because Dispose must remove the same delegate
        // instances.
        _onLoaded = id => { if (AdIdentifiers.Match(id, identifier)) OnLoaded(); };
        _onLoadFailed = (id, _) => { if (AdIdentifiers.Match(id, identifier)) OnLoadingFailed(); };
        _onClicked = id => { if (AdIdentifiers.Match(id, identifier)) CountClick(); };
        _onExpanded = static _ => { };
        _onCollapsed = static _ => { };
        _sdk.OnBannerLoadedEvent += _onLoaded;
        _sdk.OnBannerLoadFailedEvent += _onLoadFailed;
        _sdk.OnBannerClickedEvent += _onClicked;
        _sdk.OnBannerExpandedEvent += _onExpanded;
        _sdk.OnBannerCollapsedEvent += _onCollapsed;
        isInitialized = true;
    }

    public override void Load()
    {
        // A banner that is loading, loaded or showing is left alone; only a fresh or failed one
        // may load.
        if (_caller is null || loadStatus is not (LoadStatus.none or LoadStatus.failed))
        {
            return;
        }

        ForgetRunPendingLoad();
        if (!isCanLoad)
        {
            RetryLoadAfter();
            return;
        }

        // After a failed load the earlier banner still exists. The flag must be cleared as well,
        // or _BannerCreate would return without doing anything.
        if (_isBannerCreated)
        {
            Sdk.DestroyBanner(identifier);
            _isBannerCreated = false;
        }

        loadStatus = LoadStatus.none;
        _BannerCreate();
    }

    public override void Hide()
    {
        // The base puts the status back to loaded, and the SDK banner is hidden, not destroyed, so
        // the next show needs no new load.
        base.Hide();
        if (_caller is not null)
        {
            Sdk.HideBanner(identifier);
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        if (string.IsNullOrEmpty(identifier) || _sdk is null)
        {
            return;
        }

        _sdk.OnBannerLoadedEvent -= _onLoaded;
        _sdk.OnBannerLoadFailedEvent -= _onLoadFailed;
        _sdk.OnBannerClickedEvent -= _onClicked;
        _sdk.OnBannerExpandedEvent -= _onExpanded;
        _sdk.OnBannerCollapsedEvent -= _onCollapsed;
        _sdk.DestroyBanner(identifier);
        _isBannerCreated = false;
    }

    protected override void _ShowAds()
    {
        // A missing manager counts as not allowed.
        if (!(AdNetworksManager.instance?.IsAdsAllowed() ?? false))
        {
            Log("MaxBanner NotAllowed");

            // The banner was marked showing; put it back so the next show asks the SDK again.
            loadStatus = LoadStatus.loaded;
            return;
        }

        base._ShowAds();
        var placement = Placements.Get();
        Log($"Show with placements: {placement}");
        Sdk.SetBannerPlacement(identifier, placement);
        Log("Show banner");
        Sdk.ShowBanner(identifier);
    }

    protected override void _AdsNotShowedHandler() => Log("not showed!");

    private IAdMediationSdk Sdk => _sdk ??= PlatformServices.AdMediation;

    private void _BannerCreate()
    {
        // Without a helper the status stays none, so a later Load can try again.
        if (_isBannerCreated || !isCanLoad || helper is not { } h)
        {
            return;
        }

        h.ActionDelayedMaxDepends(_create ??= SendCreate);
        // Set without waiting for SendCreate to run, so another Load in the meantime finds the
        // unit loading and does nothing.
        loadStatus = LoadStatus.loading;
        _isBannerCreated = true;
    }

    private void SendCreate()
    {
        // The helper may run this later, so the caller is checked again.
        if (_caller is null)
        {
            return;
        }

        Sdk.CreateBanner(identifier, position);
        Sdk.SetBannerWidth(identifier, BANNER_WIDTH);
    }

    public void _BannerDestroy()
    {
        if (_isBannerCreated)
        {
            Sdk.DestroyBanner(identifier);
            _isBannerCreated = false;
        }

        // Puts the status back to one that Load accepts.
        loadStatus = LoadStatus.none;
    }
}
