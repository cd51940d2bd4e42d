using System.Text.Json.Nodes;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Adverts in the real window on the test ad network, driven by scripted clicks with a fixed seed and step:
/// the one-more-try offer and its rewarded advert, the interstitial after a death, the in-game banner, and a
/// network that fills nothing. With seed 3 the match started at frame 300 hits its first death volume
/// between frames 420 and 430; the offer takes taps from frame 475, after its beat, and an accepted
/// offer's advert comes up 3 s later, after the ad break.
/// </summary>
[LongRunning]
public sealed class AdsWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string Pink = "#FF2E7E";
    private const string Teal = "#12B8A6";
    private const string RewardedGreen = "#1F8A3B";
    private const string InterstitialPurple = "#7A1FA3";
    private const string BannerYellow = "#F2C20D";
    private const int PlayFrame = 300;
    private const string AlreadyRated = "\"rateReview_alreadyRated\":{\"int\":1}";

    // Boxes in window pixels (top-left origin) of the 540 × 960 window.
    private static readonly (int X, int Y, int Width, int Height) BannerBottom = (120, 915, 300, 40);
    private static readonly (int X, int Y, int Width, int Height) BannerTop = (120, 0, 250, 40);
    private static readonly (int X, int Y, int Width, int Height) ContinueButton = (130, 450, 280, 80);
    private static readonly (int X, int Y, int Width, int Height) Spinner = (234, 524, 72, 72);
    private static readonly (int X, int Y, int Width, int Height) AdvertCard = (20, 200, 500, 100);
    private static readonly (int X, int Y, int Width, int Height) ResumeButton = (120, 410, 300, 100);
    private static readonly (int X, int Y, int Width, int Height) PlayAgainEdge = (105, 585, 30, 90);
    private static readonly (int X, int Y) Continue = (270, 490);
    private static readonly (int X, int Y) AdvertClose = (450, 68);
    private static readonly (int X, int Y) Resume = (270, 460);

    private readonly TestFolder _folder = new("spindle-ads-window-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_death_with_a_loaded_video_offers_one_more_try_and_a_video_watched_to_the_end_resumes_the_match()
    {
        var log = await RunAsync(
            Settings(),
            1080,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                .. _folder.Shot(400, "play"),
                .. _folder.Shot(475, "offer"),
                "--click", GameRun.Click(Continue, 480),
                .. _folder.Shot(540, "countdown"),
                .. _folder.Shot(720, "advert"),
                "--click", GameRun.Click(AdvertClose, 980),
                .. _folder.Shot(985, "resume"),
                "--click", GameRun.Click(Resume, 995),
                .. _folder.Shot(1070, "resumed"),
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("play"), BannerBottom, BannerYellow) > 9000, "no banner at the bottom while playing");
        Assert.Equal(0, ScreenPixels.CountIs(_folder.Load("play"), BannerTop, BannerYellow));
        Assert.True(ScreenPixels.CountIs(_folder.Load("offer"), ContinueButton, Teal) > 15000, "no one-more-try offer after the death");
        Assert.True(ScreenPixels.CountHue(_folder.Load("countdown"), Spinner, 320, 350) > 150, "no ad-break screen before the advert");
        Assert.True(ScreenPixels.CountIs(_folder.Load("advert"), AdvertCard, RewardedGreen) > 40000, "no rewarded advert over the game");
        Assert.True(ScreenPixels.CountIs(_folder.Load("resume"), ResumeButton, Pink) > 15000, "no resume panel after the watched advert");
        Assert.True(ScreenPixels.CountIs(_folder.Load("resumed"), ResumeButton, Pink) < 2000, "the resume panel stayed up");

        Assert.Single(GameRun.LinesWith(log, "READY? True"));
        Assert.Contains("### [ADS]: rewarded main: !! InvokeAndClear  True", log, StringComparison.Ordinal);
        Assert.Single(GameRun.LinesWith(log, "rewarded hidden, watched to the end"));

        // Resumed: no end panel, and the match never ended.
        Assert.True(ScreenPixels.CountIs(_folder.Load("resumed"), PlayAgainEdge, Pink) < 200, "the match ended");
        Assert.Empty(GameRun.LinesWith(log, "Game over!"));
        Assert.DoesNotContain("r5d4c3b2a1f0e9d8", log, StringComparison.Ordinal);
        AssertImpressions(2);
    }

    [Fact]
    public async Task A_video_closed_early_ends_the_match()
    {
        var log = await RunAsync(
            Settings(),
            780,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                "--click", GameRun.Click(Continue, 480),
                "--click", GameRun.Click(AdvertClose, 720),
                .. _folder.Shot(760, "end"),
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("end"), PlayAgainEdge, Pink) > 2000, "no end panel after the early close");
        var hidden = Assert.Single(GameRun.LinesWith(log, "rewarded hidden, closed early"));
        Assert.Contains(GameRun.LinesWith(log, "Game over!"), line => line > hidden);
        Assert.Contains("### [ADS]: rewarded main: !! InvokeAndClear  False", log, StringComparison.Ordinal);
        Assert.DoesNotContain("!! InvokeAndClear  True", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_death_without_a_new_high_score_arms_an_interstitial_for_the_next_play_within_the_intervals()
    {
        // The arming rule, not the shipped pacing: the first interstitial may come at once, the next an hour
        // later. The intervals run on wall time, so a short gap could pass on a slow run before the second try.
        var log = await RunAsync(
            Settings(rewardedFill: 0, delayFirst: 0, delayBetweenAds: 3600),
            1160,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                "--click", GameRun.Click(GameRun.PlayAgainButton, 440),
                .. _folder.Shot(650, "interstitial"),
                "--click", GameRun.Click(AdvertClose, 760),
                "--click", GameRun.Click(GameRun.PlayButton, 780),
                // The second match ends by frame 1040.
                "--click", GameRun.Click(GameRun.PlayAgainButton, 1060),
            ],
            "\"HIGHSCORE\":{\"int\":50}");

        Assert.True(ScreenPixels.CountIs(_folder.Load("interstitial"), AdvertCard, InterstitialPurple) > 40000, "no interstitial after the ad break");
        Assert.Equal(2, GameRun.LinesWith(log, "Show inter 1").Count);
        Assert.Single(GameRun.LinesWith(log, "interstitial displayed"));
        Assert.Single(GameRun.LinesWith(log, "interstitial shown"));
        var refused = Assert.Single(GameRun.LinesWith(log, "### [ADS]: interstitial main: Showing NOT ALLOWED BY INTERVALS"));
        Assert.True(refused > GameRun.LinesWith(log, "interstitial shown")[0]);
        Assert.Equal(2, GameRun.LinesWith(log, "Game started!").Count);
        Assert.Empty(GameRun.LinesWith(log, "READY? True"));
        Assert.Empty(GameRun.LinesWith(log, "###inapprew SHOW..."));
    }

    [Fact]
    public async Task With_no_fill_the_game_plays_on_without_an_offer_or_a_stall()
    {
        var log = await RunAsync(
            Settings(rewardedFill: 0, interstitialFill: 0, bannerFill: 0),
            600,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                .. _folder.Shot(400, "play"),
                .. _folder.Shot(445, "end"),
                "--click", GameRun.Click(GameRun.PlayAgainButton, 450),
                "--click", GameRun.Click(GameRun.PlayButton, 480),
            ]);

        Assert.Equal(0, ScreenPixels.CountIs(_folder.Load("play"), BannerBottom, BannerYellow));
        Assert.True(ScreenPixels.CountIs(_folder.Load("end"), PlayAgainEdge, Pink) > 2000, "no end panel straight after the death");
        Assert.Equal(2, GameRun.LinesWith(log, "Game started!").Count);
        Assert.Empty(GameRun.LinesWith(log, "READY? True"));
        Assert.Empty(GameRun.LinesWith(log, "Show RewardedVideo"));
        Assert.NotEmpty(GameRun.LinesWith(log, "### [ADS]: rewarded main: Load failed"));
    }

    private void AssertImpressions(int atLeast)
    {
        var lines = File.ReadAllLines(Path.Combine(_folder.DataFolder, "analytics_events.jsonl"));
        var impressions = lines.Select(line => JsonNode.Parse(line)!).Where(e => (string?)e["event"] == "ad_impression").ToList();
        Assert.True(impressions.Count >= atLeast, string.Join("\n", lines));
        var parameters = impressions[0]["parameters"]!.AsObject().Select(p => p.Key).ToArray();
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency", "precision", "NetworkPlacement", "Placement", "CreativeIdentifier"], parameters);
        Assert.Contains(impressions, e => (string?)e["parameters"]!["ad_format"] == "REWARDED" && (double)e["parameters"]!["value"]! == 0.025);
    }

    private string Settings(double rewardedFill = 1, double interstitialFill = 1, double bannerFill = 1, double? delayFirst = null, double? delayBetweenAds = null) =>
        GameRun.AdvertSettings(_folder.Path, isVpnGateOn: true, rewardedFill, interstitialFill, bannerFill, delayFirst, delayBetweenAds);

    // Every run starts on an install that has rated the game: the review sheet comes 90 s of wall time after
    // the start, which a loaded machine reaches mid-run, and at a death it would take the end screen's clicks.
    private Task<string> RunAsync(string settings, int frames, string[] args, string prefs = "")
    {
        GameRun.WritePrefs(_folder.DataFolder, "{" + prefs + (prefs.Length > 0 ? "," : "") + AlreadyRated + "}");
        return GameRun.RunAsync(display.Display, _folder.DataFolder, frames, ["--settings", settings, .. args]);
    }
}
