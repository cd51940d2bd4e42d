/*
 * Loads and shows adverts on the desktop test ad network and checks its events, views, debugger
 * listing and log. Network builds an instance from the host's engine and a seed; Answers collects
 * load results as text, while Load, Show and ShowAndWatch handle either advert format. Load
 * results arrive as the host is stepped, so steps must come between a load and a show. Two tests
 * also measure the bytes allocated on their thread, after warm-up rounds. One test covers the
 * analytics event file instead.
 */
using System.Text.Json.Nodes;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Kit.Tests.Analytics;
using Spindle.Platform.Desktop.Ads;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Platform;

/// <summary>The desktop test ad network on its own: seeded draws, error codes, threads, and the analytics event file.</summary>
public sealed class TestAdNetworkTests : HostedTest
{
    /// <summary>
    /// Without settings of their own, callers get interstitials that fill about half the time and
    /// answer without delay, so a run of loads shows both outcomes.
    /// </summary>
    private static TestAdNetwork Network(HeadlessHost host, int seed, TestAdNetworkSettings? settings = null) =>
        new(settings ?? new TestAdNetworkSettings { StartupDelaySeconds = 0, Interstitial = new() { FillRate = 0.5, LatencySeconds = 0 } }, host.Engine, seed);

    /// <summary>
    /// Returns the results in the order the events fired. The handlers are never removed, so a
    /// second call on the same network would record each answer in both lists; callers pass a new
    /// network each time.
    /// </summary>
    private static List<string> Answers(HeadlessHost host, TestAdNetwork network, int loads)
    {
        var answers = new List<string>();
        network.OnInterstitialLoadedEvent += id => answers.Add("loaded");
        network.OnInterstitialLoadFailedEvent += (id, code) => answers.Add("failed " + code);
        for (var i = 0; i < loads; i++)
        {
            network.LoadInterstitial("unit-" + i);
        }

        // Two steps suffice because the callers' settings have zero latency.
        host.Step(2);
        return answers;
    }

    [Fact]
    public void The_same_seed_fills_and_fails_the_same_loads()
    {
        var first = Answers(Host, Network(Host, 42), 40);
        var again = Answers(Host, Network(Host, 42), 40);
        var other = Answers(Host, Network(Host, 43), 40);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // A fill rate of 0.5 over 40 loads gives about 20; the wide band checks that the rate has
        // an effect without tying the test to one exact draw.
        Assert.InRange(first.Count(a => a == "loaded"), 10, 30);
        Assert.All(first.Where(a => a != "loaded"), a => Assert.Equal("failed 204", a));
    }

    [Fact]
    public void Without_a_network_every_load_fails_with_the_no_network_code()
    {
        // Shares the handlers with the seed test, but here both loads must give -1009 instead of
        // the 204 used for a load that was not filled.
        var network = Network(Host, 1, new TestAdNetworkSettings { NoNetwork = true, Interstitial = new() { LatencySeconds = 0 } });

        Assert.Equal(["failed -1009", "failed -1009"], Answers(Host, network, 2));
    }

    [Fact]
    public void The_interstitial_close_comes_from_a_worker_thread_and_the_unit_identifier_stays_out_of_the_log()
    {
        var network = Network(Host, 1, new TestAdNetworkSettings { CloseLockSeconds = 0, Interstitial = new() { LatencySeconds = 0 } });
        // Starts as null, so an event that never fires fails the check below instead of passing as
        // "not on the main thread".
        bool? onMain = null;
        network.OnInterstitialHiddenEvent += _ => onMain = MainThread.IsMainThread;
        network.LoadInterstitial("secret-unit-id");
        Host.Step();

        network.ShowInterstitial("secret-unit-id", "main", null);
        network.Current!.Close();
        // The hidden event is raised on another thread, so the test must wait for it before
        // reading onMain.
        network.LastHiddenEvent.WaitForWorker();

        Assert.False(onMain);
        Assert.DoesNotContain(Host.Log.Messages(), m => m.Contains("secret-unit-id", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mediation_debugger_lists_every_unit_asked_for_with_its_status()
    {
        // After two steps the interstitial with no latency has loaded, while the rewarded ad with
        // its 5 seconds is still loading, which gives the listing two different states.
        var network = Network(Host, 1, new TestAdNetworkSettings { Interstitial = new() { LatencySeconds = 0 }, Rewarded = new() { LatencySeconds = 5 } });
        network.LoadInterstitial("inter-0001");
        network.LoadRewardedAd("rewarded-0002");
        Host.Step(2);

        network.ShowMediationDebugger();
        Host.Step();

        var view = Objects.FindFirstObjectOfType<TestMediationDebuggerView>()!;
        // The listing masks all but the last four characters of a unit: "inter-0001" appears as
        // "****0001".
        Assert.Equal("interstitial ****0001: loaded\nrewarded ****0002: loading", view.Listing);
        view.Close();
        Host.Step();
        Assert.Null(Objects.FindFirstObjectOfType<TestMediationDebuggerView>());
    }

    [Fact]
    public void Every_analytics_event_is_one_json_line_with_its_parameters_in_order()
    {
        var events = new DesktopAnalyticsEvents(Host.DataFolder, Host.Time);

        events.Log("ad_impression", [new AnalyticsParameter("ad_platform", "MaxAds"), new AnalyticsParameter("value", 0.5)]);
        // An event with no parameters must still produce a line of its own.
        events.Log("level_complete", []);

        var lines = File.ReadAllLines(events.EventsPath);
        Assert.Equal(2, lines.Length);
        var first = JsonNode.Parse(lines[0])!;
        Assert.Equal("ad_impression", (string?)first["event"]);
        // Compares the keys as a sequence, so swapped parameters fail even though JSON objects
        // have no order of their own.
        Assert.Equal(["ad_platform", "value"], first["parameters"]!.AsObject().Select(p => p.Key));
        Assert.Equal(0.5, (double)first["parameters"]!["value"]!);
        Assert.Equal("level_complete", (string?)JsonNode.Parse(lines[1])!["event"]);
    }

    [Theory]
    [InlineData(TestAdvertFormat.Interstitial, "Close in 2")]
    [InlineData(TestAdvertFormat.Rewarded, "Reward in 5")]
    public void Every_show_of_a_format_uses_the_view_built_with_the_sdk_and_counts_down_without_allocating(TestAdvertFormat format, string firstLabel)
    {
        var network = Network(Host, 1, new TestAdNetworkSettings { StartupDelaySeconds = 0, Interstitial = new() { LatencySeconds = 0 }, Rewarded = new() { LatencySeconds = 0 } });
        var isRewarded = format == TestAdvertFormat.Rewarded;
        network.InitializeSdk();
        Host.Step();
        // The view exists as soon as the SDK has started, but is inactive and not counted as open
        // until an advert is shown.
        var prepared = network.ViewOf(format);
        Assert.NotNull(prepared);
        Assert.False(prepared.SceneObject.ActiveSelf);
        Assert.Equal(0, TestAdvertView.OpenCount);
        // A complete first show serves as warm-up, so that first-use costs fall outside the
        // measured stretch, and returns its view for the comparison below.
        var first = ShowAndWatch(network, isRewarded);
        Assert.False(network.IsFullScreenAdOnScreen);
        Assert.Equal(0, TestAdvertView.OpenCount);

        Load(network, isRewarded);
        Show(network, isRewarded);
        var again = network.Current!;
        // Read before the byte count starts, because Label creates a string.
        var label = Label(again, isRewarded);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        // Into the countdown, its label changing each second, short of the reward (whose event logs a line).
        Host.RunFor(3.5);
        // The difference is taken before the assertions and the second Label call, which may
        // allocate memory themselves.
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // The prepared view, the first show and the second show must all use one and the same
        // object.
        Assert.Same(prepared, first);
        Assert.Same(first, again);
        Assert.True(again.IsShown);
        // After 3.5 seconds the 5-second reward countdown is still running, so no reward event can
        // have added a log line to the measurement.
        Assert.False(again.IsRewardEarned);
        Assert.Equal(firstLabel, label);
        Assert.NotEqual(label, Label(again, isRewarded));
        Assert.Equal(0, bytes);
        Assert.Equal(1, TestAdvertView.OpenCount);
    }

    [Theory]
    [InlineData(TestAdvertFormat.Interstitial)]
    [InlineData(TestAdvertFormat.Rewarded)]
    public void Load_answers_come_after_their_latency_without_allocating(TestAdvertFormat format)
    {
        // A fill rate of 0 makes every load fail, so counting failures counts answers, and no
        // advert has to be shown between loads.
        var network = Network(Host, 1, new TestAdNetworkSettings { StartupDelaySeconds = 0, Interstitial = new() { FillRate = 0, LatencySeconds = 0.1 }, Rewarded = new() { FillRate = 0, LatencySeconds = 0.1 } });
        var isRewarded = format == TestAdvertFormat.Rewarded;
        var failures = 0;
        // One delegate is created up front for both events, so the handler adds no allocation to
        // the measured loop.
        Action<string, int> onFailed = (_, _) => failures++;
        network.OnInterstitialLoadFailedEvent += onFailed;
        network.OnRewardedAdLoadFailedEvent += onFailed;
        network.InitializeSdk();
        Host.Step();
        var answeredEarly = 0;
        void LoadAndWait()
        {
            var before = failures;
            if (isRewarded)
            {
                network.LoadRewardedAd("rewarded-0001");
            }
            else
            {
                network.LoadInterstitial("inter-0001");
            }

            // Not within the frame it was asked in: the latency is on the real clock.
            Host.Step();
            // Adds anything answered within the first step; the total must stay 0. The six steps
            // that follow give the 0.1 second latency time to pass.
            answeredEarly += failures - before;
            Host.Step(6);
        }

        // Three unmeasured rounds take the first-use costs. With the 20 measured ones below they
        // make the 23 failures expected at the end.
        for (var i = 0; i < 3; i++)
        {
            LoadAndWait();
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            LoadAndWait();
        }

        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.Equal(23, failures);
        Assert.Equal(0, answeredEarly);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Takes one advert from load to close. Six seconds outlast the 5-second reward countdown, so
    /// each label has appeared once before the caller starts measuring.
    /// </summary>
    private TestAdvertView ShowAndWatch(TestAdNetwork network, bool isRewarded)
    {
        Load(network, isRewarded);
        Show(network, isRewarded);
        var view = network.Current!;
        Host.RunFor(6);
        // Laid out once through every label it shows, as in play.
        Canvas.ForceUpdateCanvases();
        view.Close();
        Host.Step();
        return view;
    }

    /// <summary>
    /// Relies on the caller's settings having zero latency; with a longer one the two steps would
    /// end before the load is answered and Show would come too early.
    /// </summary>
    private void Load(TestAdNetwork network, bool isRewarded)
    {
        if (isRewarded)
        {
            network.LoadRewardedAd("rewarded-0001");
        }
        else
        {
            network.LoadInterstitial("inter-0001");
        }

        Host.Step(2);
    }

    private static void Show(TestAdNetwork network, bool isRewarded)
    {
        if (isRewarded)
        {
            network.ShowRewardedAd("rewarded-0001", "main", null);
        }
        else
        {
            network.ShowInterstitial("inter-0001", "main", null);
        }
    }

    /// <summary>
    /// Returns the countdown text, which sits on the card for a rewarded advert and on the close
    /// button for an interstitial. The canvases are updated first so that the text read is current.
    /// </summary>
    private static string Label(TestAdvertView view, bool isRewarded)
    {
        Canvas.ForceUpdateCanvases();
        var text = isRewarded
            ? view.SceneObject.Transform.Find("AdCard")!.Find("AdCountdown")!.SceneObject.GetComponent<Text>()!
            : view.CloseButton!.SceneObject.GetComponentInChildren<Text>()!;
        // Copies the characters into a new string, so a label kept by the caller does not change
        // as the countdown goes on.
        return text.Chars.ToString();
    }
}
