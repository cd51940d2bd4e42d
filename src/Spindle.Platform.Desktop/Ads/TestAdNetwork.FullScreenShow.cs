using Spindle.Engine;
using Spindle.Kit.Platform;

namespace Spindle.Platform.Desktop.Ads;

// One full-screen show: whether the loaded advert displays, fails, answers late or is lost, then its view and its events.
public sealed partial class TestAdNetwork
{
    private void ShowFullScreen(TestAdvertFormat format, string adUnitIdentifier, string placement)
    {
        var isRewarded = format == TestAdvertFormat.Rewarded;
        var loaded = isRewarded ? _loadedRewarded : _loadedInterstitials;
        if (Current is { IsShown: true } || !loaded.Remove(adUnitIdentifier))
        {
            Log($"{FormatName(format)} failed to display: nothing loaded ({ERROR_NOT_READY})");
            RaiseFailure(isRewarded ? OnRewardedAdFailedToDisplayEvent : OnInterstitialAdFailedToDisplayEvent, adUnitIdentifier, ERROR_NOT_READY);
            return;
        }

        if (_delayNextShowOf.Remove(adUnitIdentifier, out var delay))
        {
            Log($"{FormatName(format)} show answers late");
            PresentAfter(delay, format, adUnitIdentifier, placement);
            return;
        }

        Present(format, adUnitIdentifier, placement);
    }

    // Its own method: a lambda in the show's method would have its captures allocated on every show.
    private void PresentAfter(double delay, TestAdvertFormat format, string adUnitIdentifier, string placement) =>
        After(delay, () => Present(format, adUnitIdentifier, placement));

    // The loaded advert has been taken for this show; it displays, fails or is lost.
    private void Present(TestAdvertFormat format, string adUnitIdentifier, string placement)
    {
        var isRewarded = format == TestAdvertFormat.Rewarded;
        var formatSettings = isRewarded ? _settings.Rewarded : _settings.Interstitial;
        var failed = isRewarded ? OnRewardedAdFailedToDisplayEvent : OnInterstitialAdFailedToDisplayEvent;
        if (Current is { IsShown: true })
        {
            Log($"{FormatName(format)} failed to display: another advert is on screen ({ERROR_NOT_READY})");
            RaiseFailure(failed, adUnitIdentifier, ERROR_NOT_READY);
            return;
        }

        if (TakeFailNextDisplay(adUnitIdentifier) || (formatSettings.DisplayFailureRate > 0 && _random.NextFloat() < formatSettings.DisplayFailureRate))
        {
            Log($"{FormatName(format)} failed to display ({formatSettings.DisplayErrorCode})");
            RaiseFailure(failed, adUnitIdentifier, formatSettings.DisplayErrorCode);
            return;
        }

        if (_loseNextShowOf.Remove(adUnitIdentifier) || (_settings.LostShowRate > 0 && _random.NextFloat() < _settings.LostShowRate))
        {
            Log($"{FormatName(format)} show lost: no advert and no event");
            return;
        }

        ShownCount++;
        // One view per format, shown again at each show.
        var view = TestAdvertView.Open(this, format, adUnitIdentifier, isRewarded ? _settings.RewardedSeconds : _settings.CloseLockSeconds, isRewarded ? _rewardedView : _interstitialView);
        if (isRewarded)
        {
            _rewardedView = view;
        }
        else
        {
            _interstitialView = view;
        }

        Current = view;
        Log($"{FormatName(format)} displayed");
        EventRaiser.Raise(isRewarded ? OnRewardedAdDisplayedEvent : OnInterstitialDisplayedEvent, adUnitIdentifier, _engine.Log);
        PayRevenue(isRewarded ? OnRewardedAdRevenuePaidEvent : OnInterstitialRevenuePaidEvent, formatSettings, adUnitIdentifier, isRewarded ? "REWARDED" : "INTER", placement);
    }

    private bool TakeFailNextDisplay(string adUnitIdentifier)
    {
        var fail = FailNextDisplay;
        FailNextDisplay = false;
        return _failNextDisplayOf.Remove(adUnitIdentifier) || fail;
    }

    private void PayRevenue(Action<string, MaxAdInfo>? handlers, TestAdFormatSettings format, string adUnitIdentifier, string adFormat, string placement)
    {
        // Impressions take the creatives in turn, as a network serves its inventory. The infos of all of them are
        // made at the first impression of a unit and placement, so later impressions make none.
        _creatives = (_creatives % CREATIVES) + 1;
        if (!_impressionInfos.TryGetValue((adUnitIdentifier, adFormat, placement, format.Revenue, _creatives), out var info))
        {
            for (var creative = 1; creative <= CREATIVES; creative++)
            {
                _impressionInfos[(adUnitIdentifier, adFormat, placement, format.Revenue, creative)] =
                    new MaxAdInfo(_settings.NetworkName, adUnitIdentifier, adFormat, format.Revenue, "exact", NetworkPlacementOf(adFormat), placement, "creative-" + Count(creative));
            }

            info = _impressionInfos[(adUnitIdentifier, adFormat, placement, format.Revenue, _creatives)];
        }

        Raise(handlers, adUnitIdentifier, info);
    }

    private static string NetworkPlacementOf(string adFormat) => adFormat switch
    {
        "BANNER" => "test_banner",
        "INTER" => "test_inter",
        "REWARDED" => "test_rewarded",
        _ => "test_" + adFormat.ToLowerInvariant(),
    };

    /// <summary>The view the next show of <paramref name="format"/> puts on screen, once built.</summary>
    internal TestAdvertView? ViewOf(TestAdvertFormat format) => format == TestAdvertFormat.Rewarded ? _rewardedView : _interstitialView;

    // Both full-screen views are built with the SDK, hidden, so that no show in play builds one.
    private void PrepareViews()
    {
        if (!_interstitialView.IsAlive())
        {
            _interstitialView = TestAdvertView.Prepare(this, TestAdvertFormat.Interstitial);
        }

        if (!_rewardedView.IsAlive())
        {
            _rewardedView = TestAdvertView.Prepare(this, TestAdvertFormat.Rewarded);
        }
    }
}
