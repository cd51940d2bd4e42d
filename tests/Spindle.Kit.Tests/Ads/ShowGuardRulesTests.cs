using Spindle.Kit.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The show guard's two limits on real time: 10 s from the request to the display, 60 s from the display to the close.</summary>
public sealed class ShowGuardRulesTests : HostedTest
{
    private sealed class WatchedUnit : AdUnitDelayed
    {
        public List<bool> Stalls { get; } = [];

        public void SetStatus(LoadStatus status) => loadStatus = status;

        public override void Load()
        {
        }

        internal override void OnShowStalled(bool isDisplayed) => Stalls.Add(isDisplayed);

        protected override void _ShowAds()
        {
        }

        protected override void _AdsNotShowedHandler()
        {
        }
    }

    [Theory]
    // seconds from the request to the display (-1: never), seconds from the request to the look, what has ended by then
    [InlineData(-1, 9.5, "")]
    [InlineData(-1, 10.5, "no display")]
    [InlineData(8, 67.5, "")]
    [InlineData(8, 68.5, "no close")]
    [InlineData(0.5, 59.5, "")]
    [InlineData(0.5, 61, "no close")]
    public void The_display_limit_counts_from_the_request_and_the_close_limit_from_the_display(double displayAt, double lookAt, string ended)
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        // An advert stays on screen throughout, so only the two limits can end the watched show.
        Host.RunFor(1.5);
        network.ShowInterstitial(AdsFixture.INTER_ID, "", null);
        Host.RunUntil(() => network.Current is not null, 5);
        var unit = new WatchedUnit { c = new AdUnit.CallerContainer { caller = manager } };
        unit.SetStatus(AdUnit.LoadStatus.showing);
        var guard = new ShowGuard();

        guard.Start(unit);
        if (displayAt >= 0)
        {
            Host.RunFor(displayAt);
            guard.OnDisplayed();
        }

        Host.RunFor(lookAt - Math.Max(displayAt, 0));

        Assert.Equal(ended switch { "no display" => [false], "no close" => [true], _ => [] }, unit.Stalls);
    }

    [Fact]
    public void An_answered_show_is_no_longer_watched()
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        var unit = new WatchedUnit { c = new AdUnit.CallerContainer { caller = manager } };
        unit.SetStatus(AdUnit.LoadStatus.showing);
        var guard = new ShowGuard();

        guard.Start(unit);
        Host.RunFor(5);
        guard.Cancel();
        Host.RunFor(ShowGuard.CLOSE_LIMIT + ShowGuard.DISPLAY_LIMIT);

        Assert.Empty(unit.Stalls);
    }
}
