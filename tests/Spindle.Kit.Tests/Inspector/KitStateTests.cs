using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Engine;
using Spindle.Kit.Ads;
using Spindle.Kit.AdsOrchestration;
using Spindle.Kit.Tests.Ads;
using Spindle.Kit.Tests.AdsOrchestration;
using Spindle.Kit.Tests.Analytics;
using Spindle.Platform.Desktop;
using Spindle.Testing;

namespace Spindle.Kit.Tests.Inspector;

/// <summary>The inspector's reading of the running kit, as its page and as the kit-state document, on the steppable clock.</summary>
public sealed class KitStateTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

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
        Assert.InRange((double)inter["intervalWaitSeconds"]!, 25, 30);

        Host.RunFor(31);
        Assert.True((bool)Unit(Read(), "interstitial")["intervalAllowed"]!);
        manager.ShowInterstitial(() => { });
        Host.RunUntil(() => network.Current is not null, 5);
        Assert.Equal("showing", (string?)Unit(Read(), "interstitial")["status"]);
        network.Current!.Close();
        network.LastHiddenEvent.WaitForWorker();
        Host.RunFor(10);

        var state = Read();
        inter = Unit(state, "interstitial");
        Assert.Equal((1, 1), ((int)inter["shows"]!, (int)inter["showsStored"]!));
        Assert.Equal("lastAdvert", (string?)inter["intervalHeldBy"]);
        Assert.InRange((double)inter["intervalWaitSeconds"]!, 19, 20.1);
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
        network.FailNextLoad = true;
        var manager = AdsFixture.Manager(Host);
        Host.RunUntil(() => Read()["units"]!.AsArray().Any(u => (string?)u!["status"] == "failed"), 5);
        Assert.Single(Read()["units"]!.AsArray(), u => (string?)u!["status"] == "failed");

        manager.adUnitsCurrent!.isNotReadyDebug = true;
        Host.RunFor(120);
        var inter = Unit(Read(), "interstitial");
        Assert.True((bool)inter["isNotReadyDebug"]!);
        Assert.NotEqual("loaded", (string?)inter["status"]);
    }

    [Fact]
    public void Caps_show_today_s_count_and_a_wipe_clears_it()
    {
        var cap = StartCaps("""{"adShowCap_inter-A1": 3}""");
        cap.IncrementShowCounter(AdsFixture.INTER_ID);
        cap.IncrementShowCounter(AdsFixture.INTER_ID);

        var state = Read();
        var inter = state["caps"]!.AsArray().Single(c => (string?)c!["format"] == "interstitial")!;
        Assert.Equal((2, 3), ((int)inter["today"]!, (int)inter["cap"]!));
        Assert.Equal(Time.UtcNow.Date.AddDays(1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), (string?)state["capsNextWipe"]);

        cap.Wipe();
        Assert.Equal(0, (int)Read()["caps"]!.AsArray().Single(c => (string?)c!["format"] == "interstitial")!["today"]!);
    }

    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    private AdNetworksManagerCap StartCaps(string remoteValues) => CapRig.Start(Host, _server, remoteValues);

    private static JsonNode Read()
    {
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream))
        {
            KitState.WriteJson(json);
        }

        return JsonNode.Parse(stream.ToArray())!;
    }

    private static JsonNode Unit(JsonNode state, string format) => state["units"]!.AsArray().First(u => (string?)u!["format"] == format)!;
}
