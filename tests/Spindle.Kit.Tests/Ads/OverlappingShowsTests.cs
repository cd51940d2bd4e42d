using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Tests.Analytics;
using Spindle.Platform.Desktop.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>
/// One full-screen show goes wrong while another unit's show waits on the shared ad-break screen: the
/// late end of the first (its guard, its failure, its stray close) must not take down the screen, the
/// frozen game time or the answer that the second show is waiting for.
/// </summary>
public sealed class OverlappingShowsTests : HostedTest
{
    private const string CUSTOM_INTER_ID = "inter-C2";

    public static TheoryData<string, string> Overlaps => new()
    {
        // what goes wrong with the first (the default interstitial), the second show
        { "lost show", "rewarded" },
        { "lost show", "another interstitial" },
        { "lost close", "rewarded" },
        { "lost close", "another interstitial" },
        { "late display", "rewarded" },
        { "late display", "another interstitial" },
        { "late display failure", "rewarded" },
        { "late display failure", "another interstitial" },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void A_show_started_while_another_ends_badly_still_displays_and_answers(string fault, string second)
    {
        var network = AdsFixture.Network(Host, rewardedSeconds: 1);
        var screen = ScreenWithDefaults();
        var manager = AdsFixture.Manager(Host, isAdBreak: true, customInterstitials: [CUSTOM_INTER_ID]);
        Host.RunFor(1.5);
        var first = manager.GetInterstitial("")!;
        switch (fault)
        {
            case "lost show":
                network.LoseNextShowOf(AdsFixture.INTER_ID);
                break;
            case "lost close":
                network.LoseNextCloseOf(AdsFixture.INTER_ID);
                break;
            case "late display":
                // Past the guard's display limit: the show has been ended when the advert turns up.
                network.DelayNextShowOf(AdsFixture.INTER_ID, ShowGuard.DISPLAY_LIMIT + 0.5);
                break;
            case "late display failure":
                network.FailNextDisplayOf(AdsFixture.INTER_ID);
                network.DelayNextShowOf(AdsFixture.INTER_ID, 6);
                break;
        }

        manager.ShowInterstitial((Action?)null);
        Host.RunUntil(() => first.loadStatus == AdUnit.LoadStatus.showing, 5);
        if (fault == "lost close")
        {
            Host.RunUntil(() => network.Current is not null, 1);
            network.Current!.Close();
        }
        else
        {
            // The second show's countdown is running when the first one's end comes.
            Host.RunFor(fault == "late display failure" ? 4.5 : ShowGuard.DISPLAY_LIMIT - 1.5);
        }

        var answers = new List<bool>();
        var secondClosed = 0;
        if (second == "rewarded")
        {
            manager.ShowRewardedVideo(answers.Add, "", false, "", null);
        }
        else
        {
            manager.ShowInterstitial(() => secondClosed++, CUSTOM_INTER_ID);
        }

        PlayOut(network, ShowGuard.CLOSE_LIMIT + 10);

        if (second == "rewarded")
        {
            Assert.Equal([true], answers);
        }
        else
        {
            Assert.Equal(1, secondClosed);
        }

        Assert.NotEqual(AdUnit.LoadStatus.showing, first.loadStatus);
        Assert.NotEqual(AdUnit.LoadStatus.showing, manager.GetRewardedVideo("")!.loadStatus);
        Assert.NotEqual(AdUnit.LoadStatus.showing, manager.GetInterstitial(CUSTOM_INTER_ID)!.loadStatus);
        Assert.False(screen.isShowing);
        Assert.False(screen._panel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_show_that_takes_the_screen_from_a_waiting_one_leaves_that_one_answered(bool isAnotherUnit)
    {
        var screen = ScreenWithDefaults();
        screen.isAdsBreak = true;
        var waiting = new StubUnit();
        var taking = isAnotherUnit ? new StubUnit() : waiting;
        var answers = new List<string>();
        var firstTicket = screen.Show(waiting, () => answers.Add("first shown"), () => answers.Add("first failed"));
        Host.RunFor(1);

        var secondTicket = screen.Show(taking, () => answers.Add("second shown"), () => answers.Add("second failed"));
        if (isAnotherUnit)
        {
            // The first show's end, coming late, is not the second show's.
            screen.Hide(firstTicket);
        }

        Host.RunFor(1);

        Assert.True(screen.isShowing);
        Assert.Equal(0f, Time.TimeScale);
        taking.SetStatus(AdUnit.LoadStatus.loaded);
        Host.RunFor(2.5);
        screen.Hide(secondTicket);

        // The same unit asking again only swaps its callbacks; another unit's waiting show hears it failed.
        Assert.Equal(isAnotherUnit ? ["first failed", "second shown"] : ["second shown"], answers);
        Assert.Equal(isAnotherUnit, firstTicket != secondTicket);
        Assert.False(screen.isShowing);
        Assert.Equal(1f, Time.TimeScale);
    }

    private sealed class StubUnit : AdUnit
    {
        public void SetStatus(LoadStatus status) => loadStatus = status;

        protected override void _ShowAds()
        {
        }

        protected override void _AdsNotShowedHandler()
        {
        }

        public override void Load()
        {
        }
    }

    // A player who closes every advert as soon as it lets them, rewarded ones once the reward is earned.
    private void PlayOut(TestAdNetwork network, double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / Host.FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            if (network.Current is { } advert && advert.IsCloseUnlocked && (advert.Format != TestAdvertFormat.Rewarded || advert.IsRewardEarned))
            {
                advert.Close();
                network.LastHiddenEvent.WaitForWorker();
            }
        }
    }

    private static LoadingScreenPopup ScreenWithDefaults()
    {
        var root = new SceneObject("LoadingScreenPopup");
        var screen = root.AddComponent<LoadingScreenPopup>();
        new LoadingScreenPopupSettings().ApplyTo(screen);
        screen._panel = root.CreateChild("Panel");
        screen._panel.SetActive(false);
        screen._textCountdown = screen._panel.AddComponent<Text>();
        return screen;
    }
}
