/*
 * Drives AdNetworksManagerCap as CapRig starts it, with caps taken from JSON served on loopback.
 * Counts grow either from a real banner load or by calling IncrementShowCounter directly, which
 * reaches a cap without playing adverts. Counters and the date of the last wipe live in the stored
 * preferences, so tests read or overwrite them there to check the key names and to move the last
 * wipe to another day.
 */
using Spindle.Engine;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Persistence;
using Spindle.Kit.Tests.Ads;
using Spindle.Testing;

namespace Spindle.Kit.Tests.AdsOrchestration;

/// <summary>Daily caps per unit from remote values: counted from the SDK's events, refused at the cap, wiped at a new UTC date.</summary>
public sealed class ShowCapTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    [Fact]
    public void Shows_are_counted_per_unit_and_refused_at_the_cap()
    {
        // Three different caps: the interstitial is refused after two counts, the rewarded unit
        // from the start, and the banner after its first load.
        var cap = Start("""{"adShowCap_inter-A1": 2, "adShowCap_rewarded-R1": 0, "adShowCap_banner-B1": 1}""");

        cap.ShowBanner("", "", false);
        Host.RunUntil(() => cap.GetShowCounter(AdsFixture.BANNER_ID) == 1, 5);
        Assert.True(Host.Log.ContainsText("###ADSCOUNTER Banner ****r-B1 showed 1 times! Cap: 1"));
        cap.ShowBanner("", "", false);
        Assert.True(Host.Log.ContainsText("###ADSCOUNTER Can't show banner ****r-B1 cuz cap 1"));

        // The load may finish while the banner is awaited, so either the logged event or the
        // unit's own state ends the wait.
        Host.RunUntil(() => AdsFixture.Count(Host, "### [ADS]: interstitial : OnAdLoadedEvent") > 0 || cap.ad.GetInterstitial("")?.IsLoaded() == true, 5);
        Assert.True(cap.IsInterstitialLoaded(""));
        cap.IncrementShowCounter(AdsFixture.INTER_ID);
        cap.IncrementShowCounter(AdsFixture.INTER_ID);
        Assert.False(cap.IsInterstitialLoaded(""));
        var closed = false;
        cap.ShowInterstitial(() => closed = true, "");
        Assert.True(Host.Log.ContainsText("###ADSCOUNTER Can't show inter ****r-A1 cuz cap 2"));

        var watched = new List<bool>();
        Assert.False(cap.RewardedVideoLoaded(""));
        cap.ShowRewardedVideo(watched.Add, "", false, "", null);
        Host.Step(3);
        // A refused rewarded show answers false, while a refused interstitial leaves its close
        // callback uncalled, so closed is still false.
        Assert.Equal([false], watched);
        Assert.False(closed);
        // The refused show was not counted, so the counter stays at its cap of 2.
        Assert.Equal(2, cap.GetShowCounter(AdsFixture.INTER_ID));
    }

    [Theory]
    // Two units agreeing in their first two and last two characters keep their own counters.
    [InlineData("abXYfe", "abZZfe", "cnt_abXYfe", "cnt_abZZfe")]
    [InlineData("a", "", "cnt_unknown", "cnt_unknown")]
    public void Counter_keys_keep_units_apart(string first, string second, string firstKey, string secondKey)
    {
        var cap = Start("{}");

        cap.IncrementShowCounter(first);

        Assert.Equal(firstKey, AdNetworksManagerCap.CounterKey(first));
        Assert.Equal(secondKey, AdNetworksManagerCap.CounterKey(second));
        // Identifiers "a" and "" both fall back to cnt_unknown, so counting the first reads as 1
        // for the second; units with separate keys read 0.
        Assert.Equal(firstKey == secondKey ? 1 : 0, cap.GetShowCounter(second));
        Assert.Contains(firstKey, PlayerPrefsManager.GetString(AdNetworksManagerCap.KEY_KEYSCACHELIST, ""), StringComparison.Ordinal);
    }

    [Fact]
    public void Crossing_UTC_midnight_wipes_every_counter_at_the_next_check()
    {
        var cap = Start("{}");
        cap.IncrementShowCounter(AdsFixture.INTER_ID);
        cap.IncrementShowCounter(AdsFixture.REWARDED_ID);

        // 09:00 to 23:59:30, then across midnight by frames.
        Host.Time.Advance(TimeSpan.FromHours(15) - TimeSpan.FromSeconds(31));
        Host.RunFor(20);
        // About ten seconds are left before midnight, so the counter must still stand.
        Assert.Equal(1, cap.GetShowCounter(AdsFixture.INTER_ID));
        // Runs nearly two minutes into the new date. CheckDay is not called here, so the cap's own
        // periodic check has to do the wipe.
        Host.RunFor(121);

        Assert.Equal(0, cap.GetShowCounter(AdsFixture.INTER_ID));
        Assert.Equal(0, cap.GetShowCounter(AdsFixture.REWARDED_ID));
        Assert.False(PlayerPrefsManager.HasKey(AdNetworksManagerCap.KEY_KEYSCACHELIST));
        Assert.Equal(Time.UtcNow.Date, PlayerPrefsManager.GetDateTime(AdNetworksManagerCap.KEY_TIME, DateTime.MinValue).Date);
        Assert.Equal(1, Host.Log.CountOf("###ADSCOUNTER Wipe"));
    }

    /// <summary>
    /// A stamp 365 days old can fall on the same day of the year, which a comparison by day number
    /// would miss. A stamp one day ahead wipes too: the dates need only differ.
    /// </summary>
    [Theory]
    // Days since the last wipe (negative: in the past), whether the check wipes.
    [InlineData(-365, true)]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_check_compares_UTC_dates_not_days_of_the_year(int days, bool wipes)
    {
        var cap = Start("{}");
        cap.IncrementShowCounter(AdsFixture.INTER_ID);
        // Written after Start and the increment, with no frame stepped before CheckDay, so the
        // check meets exactly this stamp.
        PlayerPrefsManager.SetDateTime(AdNetworksManagerCap.KEY_TIME, Time.UtcNow.AddDays(days));

        cap.CheckDay();

        Assert.Equal(wipes ? 0 : 1, cap.GetShowCounter(AdsFixture.INTER_ID));
    }

    /// <summary>
    /// Listing IDisposable on the class makes interface calls reach this method rather than the
    /// base one, so the server is closed before the host.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private AdNetworksManagerCap Start(string remoteValues) => CapRig.Start(Host, _server, remoteValues);
}
