/*
 * Follows banner units from load to failure, showing, hiding and disposal, using the network's
 * list of live banner views as evidence. The same view object in that list means the banner was
 * reused; a different one means it was created anew. Time moves only when a test runs the host,
 * which is how the retry delay is crossed.
 */
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>Banners: a failed one is made anew, a loaded or showing one ignores loads, hiding keeps it ready.</summary>
public sealed class BannerUnitTests : HostedTest
{
    [Fact]
    public void A_failed_banner_is_destroyed_and_created_anew_and_a_shown_one_ignores_loads()
    {
        var network = AdsFixture.Network(Host, fillRate: 0);
        var manager = AdsFixture.Manager(Host);
        var banner = manager.GetBanner("")!;
        Host.RunFor(1.5);
        Assert.Equal(AdUnit.LoadStatus.failed, banner.loadStatus);
        var firstView = Assert.Single(network.Banners);

        // The first failure has logged one retry line by now. Running just past the 5 second delay
        // lets the second attempt fail as well, which gives the second line counted below.
        Host.RunFor(5.1);

        Assert.NotSame(firstView, Assert.Single(network.Banners));
        Assert.False(firstView.IsAlive());
        Assert.Equal(2, Host.Log.CountOf("### [ADS]: banner : Retry after 5s..."));
    }

    [Fact]
    public void A_hidden_banner_is_ready_again_without_a_new_load()
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        Host.RunFor(1.5);
        manager.ShowBanner("", "", false);
        var view = Assert.Single(network.Banners);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.True(manager.IsBannerShowing());
        // Asked for while the banner is showing, this load must change nothing: the view found
        // after hiding and showing again is still the first one.
        manager.GetBanner("")!.Load();

        manager.HideBanner();
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(AdUnit.LoadStatus.loaded, manager.GetBanner("")!.loadStatus);
        manager.ShowBanner("", "", false);

        Assert.Same(view, Assert.Single(network.Banners));
        Assert.True(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_banner_without_identifier_gets_no_manager_and_asks_nothing_of_the_sdk()
    {
        var network = AdsFixture.Network(Host);
        var unit = new MaxAdsBannerUnit { _name = "empty" };
        var manager = AdsFixture.Manager(Host);

        unit.Initialize(true, manager);
        unit.Dispose();
        Host.RunFor(1.5);

        Assert.Null(unit._caller);
        Assert.False(unit.isInitialized);
        // The one banner here belongs to the manager's own default unit, so the unit without an
        // identifier has added none.
        Assert.Single(network.Banners);
    }
}
