using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Platform.Desktop.Dialogs;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Ads;

/// <summary>
/// Whatever the network does, a rewarded show answers its caller exactly once, the unit does not stay
/// showing, and the ad-break screen comes down with game time running again: a stopped match always moves on.
/// </summary>
public sealed class RewardedAnswerTests : HostedTest
{
    public static TheoryData<string, bool> Failures => new()
    {
        // what goes wrong, the answer
        { "nothing", true },
        { "closed early", false },
        { "no fill", false },
        { "display fails", false },
        { "allow check turns false during the ad break", false },
        { "unit stops being ready during the ad break", false },
        { "the network loses the show", false },
        { "the network loses the close", true },
        { "the advert turns up after the guard has ended the show", false },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_rewarded_show_always_answers_once_and_leaves_nothing_up(string failure, bool earned)
    {
        var network = AdsFixture.Network(Host, fillRate: failure == "no fill" ? 0 : 1, rewardedSeconds: 2, adjust: s => failure switch
        {
            "display fails" => s with { Rewarded = s.Rewarded with { DisplayFailureRate = 1 } },
            "the network loses the show" => s with { LostShowRate = 1 },
            "the network loses the close" => s with { LostCloseRate = 1 },
            _ => s,
        });
        var isAllowed = true;
        var screen = ScreenWithDefaults();
        var manager = AdsFixture.Manager(Host, isAdBreak: true);
        manager.AddAdsAllowChecker(() => isAllowed);
        Host.RunFor(1.5);
        var answers = new List<bool>();
        var standing = new List<bool>();
        manager.GetRewardedVideo("")!.OnRewardVideoWatched += standing.Add;
        if (failure == "the advert turns up after the guard has ended the show")
        {
            network.DelayNextShowOf(AdsFixture.REWARDED_ID, ShowGuard.DISPLAY_LIMIT + 1);
        }

        manager.ShowRewardedVideo(answers.Add, "", false, "", null);
        Host.RunFor(1);
        Assert.Equal(failure == "no fill" ? 1f : 0f, Time.TimeScale);
        if (failure == "allow check turns false during the ad break")
        {
            isAllowed = false;
        }
        else if (failure == "unit stops being ready during the ad break")
        {
            manager.isBlockLoading = true;
        }

        Host.RunFor(2.5);
        if (network.Current is { } advert)
        {
            if (failure != "closed early")
            {
                Host.RunUntil(() => advert.IsRewardEarned, 5);
            }

            advert.Close();
        }

        Host.RunFor(ShowGuard.CLOSE_LIMIT + ShowGuard.DISPLAY_LIMIT + 1);
        // A late advert is watched to its end and closed: its events belong to no show any more.
        network.Current?.Close();
        Host.RunFor(1);

        Assert.Equal([earned], answers);
        // The standing event hears each close more than once; a reward only when this show earned one.
        Assert.Equal(earned, standing.Contains(true));
        Assert.NotEqual(AdUnit.LoadStatus.showing, manager.GetRewardedVideo("")!.loadStatus);
        Assert.False(screen.isShowing);
        Assert.False(screen._panel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Rewarded_shows_through_the_ad_break_allocate_nothing_after_the_first()
    {
        var network = AdsFixture.Network(Host, rewardedSeconds: 2);
        AdBreakScreenBuilder.Build(new LoadingScreenPopupSettings());
        var manager = AdsFixture.Manager(Host, isAdBreak: true);
        Host.RunFor(1.5);
        Host.Log.IsCapturing = false;
        var watched = 0;
        Action<bool> onAnswer = isWatched => watched += isWatched ? 1 : 0;
        void WatchOne()
        {
            manager.ShowRewardedVideo(onAnswer, "", false, "", null);
            // The ad break's count, then the advert to its reward, closed, and the next one loaded.
            Host.RunFor(3.5);
            for (var i = 0; i < 600 && network.Current is { IsRewardEarned: false }; i++)
            {
                Host.Step();
            }

            network.Current?.Close();
            Host.RunFor(3);
        }

        // The first show still makes its first-time objects (about 4.4 KB here): the ones after it make none.
        WatchOne();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 4; i++)
        {
            WatchOne();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(5, watched);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Without_a_loaded_video_the_player_is_told_and_the_caller_hears_not_watched()
    {
        AdsFixture.Network(Host, fillRate: 0);
        var manager = AdsFixture.Manager(Host);
        var dialogs = (DesktopNativeDialogs)Spindle.Kit.Platform.PlatformServices.NativeDialogs;
        var answers = new List<bool>();

        manager.ShowRewardedVideo(answers.Add, "", false, "", null);

        Assert.Equal([false], answers);
        Assert.Equal(AdNetworksManager.MESSAGE_ADS_NOT_READY, dialogs.Top!.Message);
        Assert.Equal("Ok", dialogs.Top.ButtonLabel(0));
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
