
namespace Spindle.Kit.Ads;

/// <summary>A banner: a strip advert at the top or bottom edge; hiding returns it to loaded, ready to show again.</summary>
public abstract class BannerAdUnit : AdUnit
{
    public enum Position
    {
        Top = 0,
        Bottom = 1,
    }

    public Position adPosition = Position.Bottom;
    public bool isShowOnLoad;

    public override void Initialize(bool GDPRConsent, AdNetworksManager caller)
    {
        _unitType = AdUnitType.banner;
        base.Initialize(GDPRConsent, caller);
        if (isShowOnLoad)
        {
            Log("Show banner on load");
            Show(true);
        }
    }

    public virtual void Hide()
    {
        Log($"Hide    {GameTimeNow}");
        _timeShowWait = GameTimeNow;
        loadStatus = LoadStatus.loaded;
        _isNeedToShow = false;
    }

    protected override void _ShowAds()
    {
        Spindle.Engine.Log.Info("### _caller.SetBannerOverlay(true);");
        _caller?.SetBannerOverlay(true);
        _OnAdsShowTrigger();
    }
}
