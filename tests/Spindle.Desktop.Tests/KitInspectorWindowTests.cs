using System.Text.Json.Nodes;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The kit inspector in the real window: F1 opens it over the menu and its first status light follows the
/// default interstitial, Down and a function key act on the unit picked; --kit-state writes the kit's state at exit. With seed 3 the match started at frame
/// 300 dies before frame 440, and the interstitial armed by that death shows after the next PLAY.
/// </summary>
public sealed class KitInspectorWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string LoadedGreen = "#1ACC33";
    private const string InterstitialPurple = "#7A1FA3";

    // The first status light (the default interstitial), in window pixels.
    private static readonly (int X, int Y, int Width, int Height) FirstLight = (32, 902, 26, 26);
    private static readonly (int X, int Y, int Width, int Height) AdvertCard = (20, 200, 500, 100);
    private static readonly (int X, int Y) AdvertClose = (450, 68);

    private readonly TestFolder _folder = new("spindle-inspector-window-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task F1_opens_the_inspector_and_its_light_turns_green_once_the_interstitial_has_loaded()
    {
        var log = await RunAsync(Settings(), 310, ["--key", "F1@10", "--key", "DownArrow@120", "--key", "F6@124", .. _folder.Shot(12, "before"), .. _folder.Shot(300, "after")]);

        Assert.Single(GameRun.LinesWith(log, "[KitInspector] opened"));
        // Once the units are up (the network starts at frame 64), Down picks the second on the page, the default
        // rewarded video, and F6 acts on it alone.
        Assert.Single(GameRun.LinesWith(log, "[KitInspector] reset counters of rewarded main"));
        var loaded = Assert.Single(GameRun.LinesWith(log, "interstitial main: Status changed: loaded"));
        Assert.True(loaded > GameRun.LinesWith(log, "[KitInspector] opened")[0]);
        Assert.Equal(0, ScreenPixels.CountIs(_folder.Load("before"), FirstLight, LoadedGreen));
        Assert.True(ScreenPixels.CountIs(_folder.Load("after"), FirstLight, LoadedGreen) > 500, "the interstitial's light is not green after its load");
    }

    [Fact]
    public async Task The_kit_state_document_matches_the_kit_after_a_death_and_an_interstitial()
    {
        GameRun.WritePrefs(_folder.DataFolder, """{"HIGHSCORE":{"int":50}}""");
        var statePath = _folder.PathOf("kit-state.json");
        // The first interstitial of the run allowed at once, so the death's Play again brings it up.
        var log = await RunAsync(
            Settings(rewardedFill: 0, delayFirst: 0),
            790,
            [
                "--click", GameRun.Click(GameRun.PlayButton, 300),
                "--click", GameRun.Click(GameRun.PlayAgainButton, 440),
                .. _folder.Shot(650, "interstitial"),
                "--click", GameRun.Click(AdvertClose, 760),
                "--kit-state", statePath,
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("interstitial"), AdvertCard, InterstitialPurple) > 40000, "no interstitial after the ad break");
        Assert.Single(GameRun.LinesWith(log, "interstitial shown"));
        var state = JsonNode.Parse(File.ReadAllText(statePath))!;
        Assert.True((bool)state["adsInitialized"]!);
        var units = state["units"]!.AsArray();
        var interstitial = units.Single(u => (string?)u!["format"] == "interstitial")!;
        Assert.Equal("main", (string?)interstitial["name"]);
        Assert.Equal(1, (int)interstitial["shows"]!);
        Assert.Equal(1, (int)interstitial["showsStored"]!);
        Assert.False((bool)interstitial["intervalAllowed"]!);
        Assert.Equal("lastAdvert", (string?)interstitial["intervalHeldBy"]);
        Assert.True((double)interstitial["intervalWaitSeconds"]! > 0);
        Assert.Equal(0, (int)units.Single(u => (string?)u!["format"] == "rewarded")!["shows"]!);
        var cap = state["caps"]!.AsArray().Single(c => (string?)c!["format"] == "interstitial")!;
        Assert.Equal(1, (int)cap["today"]!);
        Assert.Equal(0, (int)state["mainThreadQueue"]!);
        Assert.Equal("Success", (string?)state["remote"]!["lastFetchStatus"]);
        Assert.Contains(state["remote"]!["values"]!.AsArray(), v => (string?)v!["key"] == "rate_review_delay" && (string?)v["source"] == "Default");
        Assert.Equal(("granted", "set", "off"), ((string?)state["consentAds"], (string?)state["advertisingIdentifier"], (string?)state["vpn"]));
        Assert.Equal(("notApplicable", "none"), ((string?)state["consentAdsSource"], (string?)state["vpnLastResult"]));
        // The advert closed and its unit loaded again: nothing is pending.
        Assert.Equal("none", (string?)interstitial["pendingLoad"]);
        Assert.False((bool)interstitial["waitForShowing"]!);
        var channels = state["analyticsChannels"]!.AsArray();
        Assert.Equal(3, channels.Count);
        Assert.All(channels, c => Assert.Equal(0, (int)c!["queue"]!));
        // The death's score goes out as a plain submit: the cooldown holds nothing and does not run.
        Assert.Equal((0, 0.0), ((int)state["stats"]!["scoreDelayed"]!, (double)state["stats"]!["cooldownSecondsLeft"]!));
    }

    private string Settings(double rewardedFill = 1, double? delayFirst = null) =>
        GameRun.AdvertSettings(_folder.Path, isVpnGateOn: false, rewardedFill, delayFirst: delayFirst);

    private Task<string> RunAsync(string settings, int frames, string[] args) =>
        GameRun.RunAsync(display.Display, _folder.DataFolder, frames, ["--settings", settings, .. args]);
}
