using Spindle.Kit.Analytics;
using Spindle.Kit.Platform;

namespace Spindle.Kit.Ads;

// The analytics event sent for every paid impression the SDK reports.
public sealed partial class AdNetworksManager
{
    private void SubscribeRevenue()
    {
        _onRevenuePaid ??= OnAdRevenuePaidEvent;
        UnsubscribeRevenue();
        Sdk.OnInterstitialRevenuePaidEvent += _onRevenuePaid;
        Sdk.OnRewardedAdRevenuePaidEvent += _onRevenuePaid;
        Sdk.OnBannerRevenuePaidEvent += _onRevenuePaid;
        Sdk.OnMRecRevenuePaidEvent += _onRevenuePaid;
    }

    private void UnsubscribeRevenue()
    {
        if (_onRevenuePaid is null || !PlatformServices.HasAdMediation)
        {
            return;
        }

        Sdk.OnInterstitialRevenuePaidEvent -= _onRevenuePaid;
        Sdk.OnRewardedAdRevenuePaidEvent -= _onRevenuePaid;
        Sdk.OnBannerRevenuePaidEvent -= _onRevenuePaid;
        Sdk.OnMRecRevenuePaidEvent -= _onRevenuePaid;
    }

    private void OnAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo)
    {
        if (!isSendImpressionEvent)
        {
            return;
        }

        Log("Send ad_impression");
        if (!PlatformServices.HasAnalytics)
        {
            return;
        }

        PlatformServices.Analytics.LogEvent("ad_impression", KitExperiments.Tag(
        [
            new AnalyticsParameter("ad_platform", "MaxAds"),
            new AnalyticsParameter("ad_source", adInfo.NetworkName),
            new AnalyticsParameter("ad_unit_name", adInfo.AdUnitIdentifier),
            new AnalyticsParameter("ad_format", adInfo.AdFormat),
            new AnalyticsParameter("value", adInfo.Revenue),
            new AnalyticsParameter("currency", "USD"),
            new AnalyticsParameter("precision", adInfo.RevenuePrecision),
            new AnalyticsParameter("NetworkPlacement", adInfo.NetworkPlacement),
            new AnalyticsParameter("Placement", adInfo.Placement),
            new AnalyticsParameter("CreativeIdentifier", adInfo.CreativeIdentifier),
        ]));
    }
}
