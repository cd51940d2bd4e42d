/*
 * Drives adverts, caps, consent, remote values and the stats sender into known states on the
 * virtual clock and checks how the inspector reports them. Read parses the JSON document and Page
 * returns the text page; both call the static KitState, so they reflect whatever the current test
 * has started. Network conditions, stored answers and server replies are set before the part that
 * uses them is created. Some tests also drive the inspector view through simulated keys, and one
 * measures what an open view allocates.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.Ads.Settings;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Analytics;
using Spindle.Kit.Engagement;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Ads;
using Spindle.Kit.Tests.AdsOrchestration;
using Spindle.Kit.Tests.Analytics;
using Spindle.Kit.Tests.Consent;
using Spindle.Platform.Desktop.Inspector;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Inspector;

/// <summary>The inspector's reading of the running kit, as its page and as the kit-state document, on the steppable clock.</summary>
public sealed class KitStateTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    /// <summary>
    /// Set only by the consent test; it stays null in the others, which Dispose allows for.
    /// </summary>
    private KitChain? _kit;

    [Fact]
    public void Units_show_their_status_counters_and_the_interval_verdict_from_the_start_then_from_the_last_advert()
    {
        var network = AdsFixture.Network(Host);
        var manager = AdsFixture.Manager(Host, new IntervalsSettingsSection { DelayBetweenAds = 30 });
        Host.RunUntil(() => manager.interstitial!.loadStatus == AdUnit.LoadStatus.loaded, 5);

        var inter = Unit(Read(), "interstitial");
        Assert.Equal("loaded", (string?)inter["status"]);
        Assert.False((bool)inter["intervalAllowed"]!);
        Assert.Equal("start", (string?)inter["intervalHeldBy"]);
        // No advert has been shown yet, so the 30 s count from the start. Loading may have used up
        // to 5 of them, which gives the lower bound of 25.
        Assert.InRange((double)inter["intervalWaitSeconds"]!, 25, 30);

        // Passes the 30 s delay, so the verdict turns to allowed before the show.
        Host.RunFor(31);
        Assert.True((bool)Unit(Read(), "interstitial")["intervalAllowed"]!);
        manager.ShowInterstitial(() => { });
        Host.RunUntil(() => network.Current is not null, 5);
        Assert.Equal("showing", (string?)Unit(Read(), "interstitial")["status"]);
        network.Current!.Close();
        // The hidden event comes from a worker, so the test waits for it in real time before it
        // lets the ten virtual seconds pass.
        network.LastHiddenEvent.WaitForWorker();
        Host.RunFor(10);

        var state = Read();
        inter = Unit(state, "interstitial");
        Assert.Equal((1, 1), ((int)inter["shows"]!, (int)inter["showsStored"]!));
        Assert.Equal("lastAdvert", (string?)inter["intervalHeldBy"]);
        // Ten of the 30 s since the close are over, which leaves about 20. The small tolerance
        // covers whole frames.
        Assert.InRange((double)inter["intervalWaitSeconds"]!, 19, 20.1);
        // Showing the interstitial must not touch the rewarded unit's counter.
        Assert.Equal(0, (int)Unit(state, "rewarded")["shows"]!);
        Assert.True((bool)state["adsInitialized"]!);

        var page = new KitStateText();
        KitState.WriteText(page);
        var text = page.Chars.ToString();
        Assert.Contains("shows 1/1  clicks 0/0", text, StringComparison.Ordinal);
        Assert.Contains("interval: wait ", text, StringComparison.Ordinal);
        Assert.Contains(" since the last advert", text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_not_ready_switch_and_a_forced_load_failure_show_in_the_reading()
    {
        var network = AdsFixture.Network(Host, latency: 1);
        // Set before the manager is created, since its first loads follow from that. It fails a
        // single load, so exactly one unit may read as failed.
        network.FailNextLoad = true;
        var manager = AdsFixture.Manager(Host);
        Host.RunUntil(() => Read()["units"]!.AsArray().Any(u => (string?)u!["status"] == "failed"), 5);
        Assert.Single(Read()["units"]!.AsArray(), u => (string?)u!["status"] == "failed");

        manager.adUnitsCurrent!.isNotReadyDebug = true;
        // Two minutes leave ample time for a load or retry to finish, so a status other than
        // loaded comes from the switch.
        Host.RunFor(120);
        var inter = Unit(Read(), "interstitial");
        Assert.True((bool)inter["isNotReadyDebug"]!);
        Assert.NotEqual("loaded", (string?)inter["status"]);
    }

    [Fact]
    public void Caps_show_today_s_count_and_a_wipe_clears_it()
    {
        // The cap of 3 comes through remote config, and the two increments below give the reading
        // of 2 out of 3.
        var cap = StartCaps("""{"adShowCap_inter-A1": 3}""");
        cap.IncrementShowCounter(AdsFixture.INTER_ID);
        cap.IncrementShowCounter(AdsFixture.INTER_ID);

        var state = Read();
        var inter = state["caps"]!.AsArray().Single(c => (string?)c!["format"] == "interstitial")!;
        Assert.Equal((2, 3), ((int)inter["today"]!, (int)inter["cap"]!));
        // The next wipe is expected on the following UTC day, whatever the local time zone of the
        // machine.
        Assert.Equal(Time.UtcNow.Date.AddDays(1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), (string?)state["capsNextWipe"]);

        cap.Wipe();
        Assert.Equal(0, (int)Read()["caps"]!.AsArray().Single(c => (string?)c!["format"] == "interstitial")!["today"]!);
    }

    public static TheoryData<string, string, string> PendingLoads => new()
    {
        // how the interstitial's last load went, the pending load read, the page's line
        { "refused", "retryRefused", "next load: retry after a refused load in " },
        { "no fill", "retryFailedLoad", "next load: retry after a failed load in " },
        { "display failed", "retryFailedShow", "next load: retry after a failed display in " },
        { "no network", "waitNetwork", "next load: waits for the network" },
    };

    [Theory]
    [MemberData(nameof(PendingLoads))]
    public void A_unit_s_pending_retry_or_wait_shows_with_its_time_left_and_goes_once_it_has_run(string cause, string pending, string line)
    {
        // The cause is arranged before the manager exists, because its first load must already
        // meet it. Zero in this preference makes the load be refused.
        Prefs.SetInt("OMNIPACK_ADS_ENABLED", cause == "refused" ? 0 : 1);
        if (cause == "no network")
        {
            Host.Network.Reachability = NetworkReachability.NotReachable;
        }

        var network = AdsFixture.Network(Host, fillRate: cause is "no fill" or "no network" ? 0 : 1);
        var manager = AdsFixture.Manager(Host);
        var unit = manager.GetInterstitial("")!;
        if (cause == "display failed")
        {
            // A display can fail only once an advert is loaded, so this case waits for the load
            // and then forces the show.
            Host.RunUntil(() => unit.loadStatus == AdUnit.LoadStatus.loaded, 5);
            network.FailNextDisplayOf(AdsFixture.INTER_ID);
            ((InterstitialAdUnit)unit).Show(null, true, true);
        }
        else
        {
            Host.RunFor(1.5);
        }

        var inter = Unit(Read(), "interstitial");
        Assert.Equal(pending, (string?)inter["pendingLoad"]);
        var left = (double)inter["pendingLoadSeconds"]!;
        // A retry runs on a timer, so some time must be left: at most 2 s after a refusal and 5 s
        // after a failed load or display. Waiting for the network has no such due time, so 0 is
        // accepted there.
        Assert.InRange(left, pending == "waitNetwork" ? 0 : 0.01, pending == "retryRefused" ? 2 : 5);
        Assert.Contains(line, Page(), StringComparison.Ordinal);

        // The network is back, or the retry has come due: the load runs and nothing is pending any more.
        Host.Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Prefs.SetInt("OMNIPACK_ADS_ENABLED", 1);
        network.FailNextLoad = false;
        // Loading is accepted as well as loaded, because two of the cases keep a fill rate of 0
        // and their new load cannot succeed.
        Host.RunUntil(() => unit.loadStatus is AdUnit.LoadStatus.loading or AdUnit.LoadStatus.loaded, 12);
        Assert.Equal("none", (string?)Unit(Read(), "interstitial")["pendingLoad"]);
        Assert.DoesNotContain("next load:", Page(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_forced_show_s_wait_for_its_load_counts_down_on_game_time()
    {
        // With nothing to fill the unit, the forced show below keeps waiting instead of opening an
        // advert.
        AdsFixture.Network(Host, fillRate: 0);
        var manager = AdsFixture.Manager(Host);
        manager.GetRewardedVideo("")!.Show(_ => { }, true);
        Host.RunFor(10);

        var rewarded = Unit(Read(), "rewarded");
        Assert.True((bool)rewarded["waitForShowing"]!);
        // About 80 s are left after 10 s of game time, so the whole wait is about 90 s. The
        // interstitial, which nobody forced, must not report a wait.
        Assert.InRange((double)rewarded["waitForShowingSeconds"]!, 79.5, 80.5);
        Assert.Contains("forced show waits for the load: 8", Page(), StringComparison.Ordinal);
        Assert.False((bool)Unit(Read(), "interstitial")["waitForShowing"]!);
    }

    [Theory]
    // the ad network's consent state, answers stored from an earlier run, a tunnel's server answer (null: no tunnel); the sources and the gate's last result
    [InlineData(MaxSdkConsentDialogState.DoesNotApply, false, null, "notApplicable", "noTunnel")]
    [InlineData(MaxSdkConsentDialogState.Unknown, false, true, "unknown", "tunnelAllowed")]
    [InlineData(MaxSdkConsentDialogState.Applies, true, null, "stored", "noTunnel")]
    [InlineData(MaxSdkConsentDialogState.Applies, false, false, "asked", "tunnelRefused")]
    public void Consent_answers_show_where_they_came_from_and_the_gate_its_last_check(MaxSdkConsentDialogState state, bool stored, bool? serverAccepts, string source, string vpnResult)
    {
        // Stored answers have to be there before the chain starts, or it would go on to ask the
        // player.
        if (stored)
        {
            ConsentFixture.SetStored(saved: 1, ads: 1, analytics: 0, repaired: true);
        }

        _server.Map(ConsentFixture.TEXTS_PATH, _ => LoopbackResponse.Json("{\"data\":[]}"));
        // An answer, true or false, also calls for a tunnel, which the added interface name
        // simulates. With null neither is set up, so the gate finds no tunnel.
        if (serverAccepts is { } accepts)
        {
            Host.Network.InterfaceNames.Add("tun0");
            _server.Map("/c/s", _ => LoopbackResponse.Json(accepts ? "{\"isValidUser\":true}" : "{\"isValidUser\":false}"));
        }

        // Read before the chain is built, to pin down what the document says when no consent or
        // check has run.
        Assert.Equal(("none", "none"), ((string?)Read()["consentAdsSource"], (string?)Read()["vpnLastResult"]));
        AnalyticsFamily.Install(Host);
        _kit = new KitChain(Host, state, _server.BaseUri.ToString(), _server.BaseUri.ToString());
        // Only this case shows a panel, and the chain cannot go on until it is accepted.
        if (source == "asked")
        {
            _kit.StepUntil(() => ConsentFixture.ShownPanel() is not null);
            ConsentFixture.ShownPanel()!.Accept();
        }

        // Asking the server is a passing state, so the loop waits for a final result as well as
        // for the consent answer.
        _kit.StepUntil(() => _kit.Store.IsConsentAdsSet && _kit.Gate!.lastCheckResult is not (VpnCheckResult.none or VpnCheckResult.askingServer));
        _kit.RunFor(1);

        var reading = Read();
        Assert.Equal((source, source), ((string?)reading["consentAdsSource"], (string?)reading["consentAnalyticsSource"]));
        Assert.Equal(vpnResult, (string?)reading["vpnLastResult"]);
        // One second has run since the loop ended, hence 0.9 as the lower bound. The upper one is
        // wide because the check may have ended well before the loop did.
        Assert.InRange((double)reading["vpnLastCheckAgoSeconds"]!, 0.9, 30);
        var page = Page();
        Assert.Contains(" (" + KitState.SourceName(_kit.Store.consentAdsSource) + ")   analytics: ", page, StringComparison.Ordinal);
        Assert.Contains(" ago: " + KitState.VpnResultName(_kit.Gate!.lastCheckResult), page, StringComparison.Ordinal);
    }

    [Fact]
    public void Remote_values_analytics_channels_and_the_stats_cooldown_show_on_the_page_and_in_the_document()
    {
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        StartCaps("""{"adShowCap_inter-A1": 3}""");
        KitState.AddSection(new AnalyticsChannelsSection());
        // Reading the instance creates the logger, and only that effect is wanted. It comes before
        // the stats sender, in the order the channel list is expected to have.
        _ = FirebaseLogger.instance;
        var stats = new NetworkStatsSenderSettings { Address = _server.BaseUri + "games/" }.Create();
        Host.Step();
        // The first score is sent at once and starts the 10 s cooldown. The second comes 3 s
        // later, so it is held back with about 7 s left.
        stats.SubmitScoreCooldown(5, false);
        Host.RunFor(3);
        stats.SubmitScoreCooldown(7, false);

        var state = Read();
        var remote = state["remote"]!;
        Assert.Equal("Success", (string?)remote["lastFetchStatus"]);
        // The source is checked along with the value, since a local default of 3 would otherwise
        // pass too.
        Assert.Contains(remote["values"]!.AsArray(), v => (string?)v!["key"] == "adShowCap_inter-A1" && (string?)v["value"] == "3" && (string?)v["source"] == "Remote");
        var channels = state["analyticsChannels"]!.AsArray();
        Assert.Equal([FirebaseLogger.SERVICE_NAME, NetworkStatsSender.SERVICE_NAME], channels.Select(c => (string?)c!["name"]));
        Assert.All(channels, c => Assert.Equal(0, (int)c!["queue"]!));
        Assert.Equal(7, (int)state["stats"]!["scoreDelayed"]!);
        Assert.InRange((double)state["stats"]!["cooldownSecondsLeft"]!, 6.9, 7.1);

        var page = Page();
        Assert.Contains("remote config: last fetch Success", page, StringComparison.Ordinal);
        Assert.Contains(" adShowCap_inter-A1=3 (remote)", page, StringComparison.Ordinal);
        Assert.Contains("    " + NetworkStatsSender.SERVICE_NAME + ": ready   queue 0", page, StringComparison.Ordinal);
        Assert.Contains("cooldown 7.0s left   held score 7", page, StringComparison.Ordinal);
    }

    [Fact]
    public void Up_and_Down_pick_the_unit_the_function_keys_act_on()
    {
        var network = AdsFixture.Network(Host, latency: 0.5);
        var manager = AdsFixture.Manager(Host);
        var view = KitInspectorView.Install(network);
        Host.RunUntil(() => manager.rewardedVideo!.loadStatus == AdUnit.LoadStatus.loaded && manager.interstitial!.loadStatus == AdUnit.LoadStatus.loaded, 5);
        var rewarded = manager.rewardedVideo!;
        // A count that one show alone could not produce, so that the later reading of 1 proves a
        // reset.
        rewarded.counterShow = 4;
        Press(KitInspectorView.TOGGLE_KEY);
        Press(KeyCode.DownArrow);
        Assert.Equal(1, view.Selected);
        Assert.Contains("> rewarded '': loaded  shows 4/0", view.Page, StringComparison.Ordinal);
        // The line break and two blanks show that the interstitial's row carries no selection
        // mark.
        Assert.Contains("\n  interstitial '': loaded", view.Page, StringComparison.Ordinal);

        // Together the three keys reset the counter, arm a load failure and show the advert. The
        // count goes from 4 to 0 and then to 1, and the load after the close fails.
        Press(KeyCode.F6);
        Press(KeyCode.F8);
        Press(KeyCode.F3);
        Host.RunUntil(() => network.Current is not null, 5);
        network.Current!.Close();
        Host.RunUntil(() => rewarded.loadStatus == AdUnit.LoadStatus.failed, 5);

        Assert.Equal(1, rewarded.counterShow);
        // The interstitial is still loaded, so the armed failure reached only the selected unit.
        Assert.Equal(AdUnit.LoadStatus.loaded, manager.interstitial!.loadStatus);
        Assert.Equal("retryFailedLoad", (string?)Unit(Read(), "rewarded")["pendingLoad"]);
        // The selection stands at 1: the first press moves it to 0 and the second wraps round to
        // the last unit.
        Press(KeyCode.UpArrow);
        Press(KeyCode.UpArrow);
        Assert.Equal(KitState.UnitCount() - 1, view.Selected);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsMaxDebugging_opens_the_inspector_once_the_ads_are_ready(bool isMaxDebugging)
    {
        var network = AdsFixture.Network(Host);
        var view = KitInspectorView.Install(network);
        var manager = new AdNetworksManagerSettings
        {
            MaxSdkKey = new string('k', AdNetworksManagerSettings.SDK_KEY_LENGTH),
            IsMaxDebugging = isMaxDebugging,
            SettingsDefault = new AdsSettingsSection { Interstitial = new() { Default = new InterstitialUnitSettings { Identifier = AdsFixture.INTER_ID } } },
        }.Create();
        manager.InitializeMaxSdk();
        // The network is not ready after three frames, so the view must still be closed even with
        // debugging on.
        Host.Step(3);
        Assert.False(view.IsOpen);

        Host.RunUntil(() => manager.IsInitialized, 5);
        Host.Step();

        Assert.Equal(isMaxDebugging, view.IsOpen);
        Assert.Equal(isMaxDebugging, network.IsDebuggerShown);
        // Counting the log line also catches a view that was opened twice, which IsOpen alone
        // would not show.
        Assert.Equal(isMaxDebugging ? 1 : 0, Host.Log.CountOf("[KitInspector] opened"));
    }

    [Fact]
    public void With_the_inspector_open_a_frame_allocates_nothing_once_warmed_up()
    {
        StartCaps("""{"adShowCap_inter-A1": 3}""");
        KitState.AddSection(new AnalyticsChannelsSection());
        _ = FirebaseLogger.instance;
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        var stats = new NetworkStatsSenderSettings { Address = _server.BaseUri + "games/" }.Create();
        var view = KitInspectorView.Install(null);
        view.Open();
        Host.Step();
        stats.SubmitScoreCooldown(5, false);
        Host.RunFor(1);
        // A held score keeps the cooldown running on the page, so its text changes during the
        // measured frames and the layout work is really exercised.
        stats.SubmitScoreCooldown(7, false);
        Host.RunFor(1);
        // The first score went out at once. Its answer crosses a real socket and can take longer than these
        // virtual seconds on a busy machine; landing inside the measured frames, its handling (a log line)
        // would be counted as the inspector's. So the frames are measured only once it has been handled.
        WaitForTheStatsAnswer();
        Assert.True(Host.Log.ContainsText("= Request responce: OK"), "the stats server's answer never came");
        Host.Step();
        var page = view.Page;
        // Counted before the measurement begins, because walking the log may allocate.
        var lines = Host.Log.Messages().Count();

        // This counter covers the current thread only, so allocations on the server's workers are
        // left out, while everything Host.Step does on this thread is included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            Host.Step();
            // Forces the layout inside the loop, so that its cost is part of the measurement.
            Canvas.ForceUpdateCanvases();
        }

        // Taken before the assertions, whose own allocations would otherwise be counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(view.IsOpen);
        // The stats cooldown counted down on the page all along: it was laid out again without allocating.
        Assert.NotEqual(page, view.Page);
        Assert.Equal(0, allocated);
        // Reading the kit writes nothing: no remote read or interval line a frame.
        Assert.Equal(lines, Host.Log.Messages().Count());
    }

    /// <summary>
    /// Listing IDisposable again on the class makes the interface call reach this method, so the
    /// base clean-up must be called here. The chain is closed before the server and the host it
    /// uses.
    /// </summary>
    public new void Dispose()
    {
        _kit?.Dispose();
        _server.Dispose();
        base.Dispose();
    }

    // One frame per real wait, so the page's cooldown (10 s) is still running when the frames are measured.
    private void WaitForTheStatsAnswer()
    {
        // At most 600 waits of 50 ms bound the real time to about 30 s. Running out does not fail
        // here; the caller checks the log itself.
        for (var i = 0; i < 600 && !Host.Log.ContainsText("= Request responce: OK"); i++)
        {
            Task.Delay(50).GetAwaiter().GetResult();
            Host.Step();
        }
    }

    private AdNetworksManagerCap StartCaps(string remoteValues) => CapRig.Start(Host, _server, remoteValues);

    private static JsonNode Read()
    {
        using var stream = new MemoryStream();
        // The inner block disposes the writer, which flushes it; without that the stream could
        // still lack part of the document when it is copied.
        using (var json = new Utf8JsonWriter(stream))
        {
            KitState.WriteJson(json);
        }

        return JsonNode.Parse(stream.ToArray())!;
    }

    private static string Page()
    {
        var page = new KitStateText();
        KitState.WriteText(page);
        return page.Chars.ToString();
    }

    private void Press(KeyCode key)
    {
        // One frame with the key down and one with it up, so that pressing the same key again
        // counts as a new press.
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    /// <summary>
    /// Takes the first unit of the format and throws when there is none, so a missing unit fails
    /// the test at once.
    /// </summary>
    private static JsonNode Unit(JsonNode state, string format) => state["units"]!.AsArray().First(u => (string?)u!["format"] == format)!;
}
