using Spindle.Kit.Ads;
using Spindle.Kit.Tests.Analytics;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>
/// A displayed advert whose close never comes: once its own view is gone the show ends as closed two
/// seconds later; while the advert is still on screen only the long close limit ends it.
/// </summary>
public sealed class LostCloseTests : HostedTest
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_show_without_its_close_ends_two_seconds_after_its_view_is_gone_or_at_the_close_limit(bool isRewarded, bool isViewGone)
    {
        var network = AdsFixture.Network(Host, rewardedSeconds: 1);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(1.5);
        AdUnit unit = isRewarded ? manager.GetRewardedVideo("")! : manager.GetInterstitial("")!;
        network.LoseNextCloseOf(isRewarded ? AdsFixture.REWARDED_ID : AdsFixture.INTER_ID);
        var answers = new List<bool>();
        if (isRewarded)
        {
            manager.ShowRewardedVideo(answers.Add, "", false, "", null);
        }
        else
        {
            manager.ShowInterstitial((Action?)null);
        }

        Host.RunUntil(() => network.Current is not null, 5);
        var advert = network.Current!;
        Host.RunFor(1.5);
        if (isViewGone)
        {
            advert.Close();
            Assert.False(network.IsFullScreenAdOnScreen);
        }

        Host.RunFor(ShowGuard.CLOSE_AFTER_VIEW_GONE_LIMIT - 0.5);
        Assert.Equal(AdUnit.LoadStatus.showing, unit.loadStatus);
        Host.RunFor(1);
        if (!isViewGone)
        {
            // Still on screen: a long advert or its end card, not a lost close.
            Assert.Equal(AdUnit.LoadStatus.showing, unit.loadStatus);
            Assert.Empty(answers);
            Host.RunFor(ShowGuard.CLOSE_LIMIT - 5);
            Assert.Equal(AdUnit.LoadStatus.showing, unit.loadStatus);
            Host.RunFor(3);
        }

        Host.Step(2);
        network.LastHiddenEvent.WaitForWorker();
        Host.Step(2);

        Assert.NotEqual(AdUnit.LoadStatus.showing, unit.loadStatus);
        Assert.Equal(isRewarded ? [true] : [], answers);
        Assert.True(Host.Log.ContainsText(isViewGone ? "no close from the SDK though the advert is gone, ending the show" : "no close from the SDK, ending the show"));
    }
}
