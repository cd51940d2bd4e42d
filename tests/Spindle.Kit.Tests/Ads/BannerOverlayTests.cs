using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>The strip under the banner: always up or following the banner, one banner height tall at the banner's edge.</summary>
public sealed class BannerOverlayTests : HostedTest
{
    [Theory]
    // the "always" switch, a banner showing, whether the strip is up
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    public void The_strip_is_always_up_or_follows_the_banner(bool isAlways, bool isBannerShowing, bool isUp)
    {
        AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host);
        manager.isShowBannerOverlayAlways = isAlways;
        var overlay = new SceneObject("Overlay").AddComponent<BannerOverlay>();
        Host.RunFor(1.5);
        if (isBannerShowing)
        {
            manager.ShowBanner("", "", false);
        }

        Host.RunFor(0.5);

        Assert.Equal(isBannerShowing, manager.IsBannerShowing());
        Assert.Equal(isUp, overlay._panel!.ActiveSelf);
    }

    [Theory]
    // dots per inch, the strip's height in pixels
    [InlineData(160, 49.96)]
    [InlineData(480, 149.88)]
    public void The_strip_is_one_banner_height_tall_along_the_bottom_edge(float dpi, double height)
    {
        Host.Engine.Screen.Dpi = dpi;
        AdsFixture.Network(Host);
        AdsFixture.Manager(Host);
        var overlay = new SceneObject("Overlay").AddComponent<BannerOverlay>();
        Host.RunFor(0.5);

        var strip = overlay._panel!.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.GetScreenRect();

        Assert.Equal(height, strip.Height, 0.01);
        Assert.Equal(Host.Engine.Screen.Width, strip.Width, 0.01);
        Assert.Equal(0, strip.YMin, 0.01);
    }
}
