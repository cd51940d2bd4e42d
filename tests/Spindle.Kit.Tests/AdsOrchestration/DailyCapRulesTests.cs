using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Persistence;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Ads;
using Spindle.Kit.Tests.Analytics;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Inspector;
using Spindle.Testing;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>
/// The daily caps as a player meets them: real displays counted, the default cap, a banner hidden past its
/// cap, the UTC date whatever the local zone, and the testers' day-rollback key kept out of normal play.
/// </summary>
public sealed class DailyCapRulesTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    [Fact]
    public void A_rewarded_display_counts_toward_the_cap_and_the_refused_show_answers_not_watched()
    {
        var cap = Start("""{"adShowCap_rewarded-R1": 1}""");
        var network = Network();
        Host.RunUntil(() => cap.RewardedVideoLoaded(""), 5);
        var answers = new List<bool>();

        cap.ShowRewardedVideo(answers.Add, "", false, "", null);
        Host.RunUntil(() => network.Current is not null, 5);
        Host.RunUntil(() => network.Current!.IsRewardEarned, 5);
        network.Current!.Close();
        network.LastHiddenEvent.WaitForWorker();
        Host.RunFor(2);
        Assert.Equal([true], answers);
        Assert.Equal(1, cap.GetShowCounter(AdsFixture.REWARDED_ID));
        Host.RunFor(3);

        Assert.False(cap.RewardedVideoLoaded(""));
        cap.ShowRewardedVideo(answers.Add, "", false, "", null);
        Assert.Equal([true, false], answers);
        Assert.True(Host.Log.ContainsText("###ADSCOUNTER Can't show rewarded ****d-R1 cuz cap 1"));
    }

    [Theory]
    // Shows counted today, whether a unit without a remote cap may still show.
    [InlineData(AdNetworksManagerCap.CAP_DEFAULT - 1, true)]
    [InlineData(AdNetworksManagerCap.CAP_DEFAULT, false)]
    public void A_unit_without_a_remote_cap_is_capped_at_the_default(int counted, bool isLoaded)
    {
        var cap = Start("{}");
        Host.RunUntil(() => cap.ad.GetInterstitial("")?.IsLoaded() == true, 5);

        PlayerPrefsManagerCached.SetInt(AdNetworksManagerCap.CounterKey(AdsFixture.INTER_ID), counted);

        Assert.Equal(999999, AdNetworksManagerCap.GetCap(AdsFixture.INTER_ID));
        Assert.Equal(isLoaded, cap.IsInterstitialLoaded(""));
    }

    [Fact]
    public void A_banner_stays_up_to_its_cap_and_is_hidden_when_a_load_goes_past_it()
    {
        var cap = Start("""{"adShowCap_banner-B1": 2}""");
        var network = Network();
        var manager = AdNetworksManager.instance!;
        Host.RunUntil(() => cap.GetShowCounter(AdsFixture.BANNER_ID) == 1, 5);
        cap.ShowBanner("", "", false);
        Assert.True(manager.IsBannerShowing());

        // The SDK loads a banner again as it refreshes it; each load counts.
        network.CreateBanner(AdsFixture.BANNER_ID, MaxBannerPosition.BottomCenter);
        Host.RunUntil(() => cap.GetShowCounter(AdsFixture.BANNER_ID) == 2, 5);
        Assert.Equal(0, Hides());
        network.CreateBanner(AdsFixture.BANNER_ID, MaxBannerPosition.BottomCenter);
        Host.RunUntil(() => cap.GetShowCounter(AdsFixture.BANNER_ID) == 3, 5);

        Assert.Equal(1, Hides());
        Assert.True(Host.Log.ContainsText("###ADSCOUNTER Hide banner ****r-B1 due to its cap! 2"));
    }

    [Theory]
    // The local zone is UTC-10: at the start (09:00 UTC on 2 March) it is 23:00 on 1 March there.
    // Hours later, whether the day check wipes.
    [InlineData(1.5, false)] // 10:30 UTC: the local date turned, the UTC one did not
    [InlineData(15.5, true)] // 00:30 UTC on 3 March: 14:30 on 2 March there
    public void The_day_that_wipes_is_the_UTC_one_whatever_the_local_zone(double hours, bool wipes)
    {
        Host.Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("UTC-10", TimeSpan.FromHours(-10), "UTC-10", "UTC-10"));
        var cap = Start("{}");
        cap.IncrementShowCounter(AdsFixture.INTER_ID);

        Host.Time.Advance(TimeSpan.FromHours(hours));
        cap.CheckDay();

        Assert.Equal(wipes ? 0 : 1, cap.GetShowCounter(AdsFixture.INTER_ID));
    }

    [Theory]
    // The cap's testers' switch, the inspector open, whether releasing Space wipes at the next check.
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Space_moves_the_day_back_only_for_testers(bool isDayRollbackKey, bool isInspectorOpen, bool wipes)
    {
        var cap = Start("{}");
        cap.isDayRollbackKey = isDayRollbackKey;
        if (isInspectorOpen)
        {
            KitInspectorView.Install(null);
            Press(KitInspectorView.TOGGLE_KEY);
        }

        cap.IncrementShowCounter(AdsFixture.INTER_ID);
        Press(KeyCode.Space);
        cap.CheckDay();

        Assert.Equal(wipes ? 0 : 1, cap.GetShowCounter(AdsFixture.INTER_ID));
    }

    [Fact]
    public void The_day_check_of_every_two_minutes_allocates_nothing_once_warm()
    {
        var cap = Start("{}");
        Host.Log.IsCapturing = false;
        cap.CheckDay();
        cap.CheckDay();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++)
        {
            cap.CheckDay();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(Time.UtcNow.Date, PlayerPrefsManager.GetDateTime(AdNetworksManagerCap.KEY_TIME, DateTime.MinValue).Date);
        Assert.Equal(0, bytes);
    }

    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private void Press(KeyCode key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    private AdNetworksManagerCap Start(string remoteValues) => CapRig.Start(Host, _server, remoteValues);

    private int Hides() => Host.Log.Messages().Count(static m => m.Contains("Hide Banner ? True", StringComparison.Ordinal));

    private static TestAdNetwork Network() => (TestAdNetwork)PlatformServices.AdMediation;
}
