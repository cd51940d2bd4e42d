using System.Globalization;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Adverts as a new player meets them, in the real window with the shipped pacing: no interstitial in the
/// first session's first minutes, the hit seen before the offer, Escape on an advert and Enter on READY?,
/// and no toast or banner over an advert or its ad break. With seed 3 the match started at frame 300 hits
/// at frame 422; the offer takes taps from frame 475.
/// </summary>
[LongRunning]
public sealed class AdvertPacingWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string Teal = "#12B8A6";
    private const string Pink = "#FF2E7E";
    private const string RewardedGreen = "#1F8A3B";
    private const string InterstitialPurple = "#7A1FA3";
    private const string BannerYellow = "#F2C20D";
    private const string ToastGrey = "#333333";
    private const int PlayFrame = 300;

    // Boxes in window pixels (top-left origin) of the 540 × 960 window.
    private static readonly (int X, int Y, int Width, int Height) Whole = (0, 0, 540, 960);
    private static readonly (int X, int Y, int Width, int Height) ContinueButton = (130, 450, 280, 80);
    private static readonly (int X, int Y, int Width, int Height) AdvertCard = (20, 200, 500, 100);
    private static readonly (int X, int Y, int Width, int Height) BannerBottom = (120, 915, 300, 40);
    private static readonly (int X, int Y, int Width, int Height) PlayAgainEdge = (105, 585, 30, 90);
    private static readonly (int X, int Y, int Width, int Height) ResumeButton = (120, 410, 300, 100);
    private static readonly (int X, int Y, int Width, int Height) ToastBand = (30, 760, 480, 110);
    private static readonly (int X, int Y, int Width, int Height) Spinner = (234, 524, 72, 72);
    private static readonly (int X, int Y) Continue = (270, 490);
    private static readonly (int X, int Y) NoThanks = (270, 605);

    private readonly TestFolder _folder = new("spindle-advert-pacing-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_first_session_death_turned_down_ends_on_the_game_over_screen_with_no_interstitial()
    {
        var log = await RunAsync(
            Settings(),
            700,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                "--click", GameRun.Click(NoThanks, 485),
                .. _folder.Shot(560, "end"),
                .. _folder.Shot(690, "later"),
            ]);

        foreach (var name in new[] { "end", "later" })
        {
            Assert.True(ScreenPixels.CountIs(_folder.Load(name), PlayAgainEdge, Pink) > 2000, $"no readable end screen ({name})");
            Assert.Equal(0, ScreenPixels.CountIs(_folder.Load(name), AdvertCard, InterstitialPurple));
        }

        var asked = Assert.Single(GameRun.LinesWith(log, "Show inter 2"));
        var refused = Assert.Single(GameRun.LinesWith(log, "Showing NOT ALLOWED BY INTERVALS"));
        Assert.True(refused > asked);
        Assert.Contains("delay0 120", log, StringComparison.Ordinal);
        Assert.Empty(GameRun.LinesWith(log, "interstitial displayed"));
        Assert.Empty(GameRun.LinesWith(log, "interstitial main: Show with spinner"));
    }

    [Fact]
    public async Task The_hit_flashes_and_shows_what_hit_before_the_offer_comes_in()
    {
        await RunAsync(
            Settings(),
            480,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                .. _folder.Shot(418, "before"),
                .. _folder.Shot(423, "hit"),
                .. _folder.Shot(450, "beat"),
                .. _folder.Shot(476, "offer"),
            ]);

        // The flash lightens the whole night scene at the hit, and is gone by the beat.
        var before = Brightness(_folder.Load("before"));
        Assert.True(Brightness(_folder.Load("hit")) > before + 40, $"no flash at the hit ({before:F0} → {Brightness(_folder.Load("hit")):F0})");
        Assert.True(Math.Abs(Brightness(_folder.Load("beat")) - before) < 25, "the flash stayed, or the screen was covered during the beat");

        // During the beat the player sees the tunnel and the runner, not the offer; then the offer stands.
        Assert.Equal(0, ScreenPixels.CountIs(_folder.Load("hit"), ContinueButton, Teal));
        Assert.Equal(0, ScreenPixels.CountIs(_folder.Load("beat"), ContinueButton, Teal));
        Assert.True(ScreenPixels.CountHue(_folder.Load("beat"), Whole, 315, 340) > 300, "the runner is not in view during the beat");
        Assert.True(ScreenPixels.CountIs(_folder.Load("offer"), ContinueButton, Teal) > 15000, "no offer after the beat");
    }

    [Fact]
    public async Task Escape_closes_an_unlocked_advert_and_enter_presses_ready()
    {
        // The rewarded advert comes up at frame 662 and earns its reward at frame 962; its close is never locked.
        var log = await RunAsync(
            Settings(),
            1060,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                "--click", GameRun.Click(Continue, 480),
                .. _folder.Shot(950, "advert"),
                "--key", "Escape@975",
                .. _folder.Shot(985, "ready"),
                "--key", "Return@1000",
                .. _folder.Shot(1050, "resumed"),
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("advert"), AdvertCard, RewardedGreen) > 40000, "no rewarded advert");
        Assert.True(ScreenPixels.CountIs(_folder.Load("ready"), ResumeButton, Pink) > 15000, "Escape did not close the watched advert");
        Assert.True(ScreenPixels.CountIs(_folder.Load("resumed"), ResumeButton, Pink) < 2000, "Enter did not press READY?'s PLAY");
        Assert.Single(GameRun.LinesWith(log, "rewarded hidden, watched to the end"));
        Assert.Empty(GameRun.LinesWith(log, "Game over!"));
    }

    [Fact]
    public async Task Escape_leaves_a_locked_interstitial_up_and_closes_it_once_unlocked()
    {
        // A device with a high score, no video to offer and the first interstitial allowed at once: the
        // death arms it, Play again shows it at frame 622 after the ad break, locked for 2 s.
        GameRun.WritePrefs(_folder.DataFolder, """{"HIGHSCORE":{"int":50}}""");
        var log = await RunAsync(
            Settings(rewardedFill: 0, delayFirst: 0),
            800,
            [
                "--key", "Space@" + PlayFrame.ToString(CultureInfo.InvariantCulture),
                "--key", "Return@440",
                "--key", "Escape@650",
                .. _folder.Shot(700, "locked"),
                "--key", "Escape@760",
                .. _folder.Shot(775, "closed"),
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("locked"), AdvertCard, InterstitialPurple) > 40000, "Escape closed a locked advert");
        Assert.Equal(0, ScreenPixels.CountIs(_folder.Load("closed"), AdvertCard, InterstitialPurple));
        Assert.Single(GameRun.LinesWith(log, "interstitial displayed"));
        Assert.Single(GameRun.LinesWith(log, "interstitial shown"));
    }

    [Fact]
    public async Task No_toast_or_banner_draws_over_an_advert_or_its_ad_break_and_the_toast_comes_after()
    {
        // Steered past the first obstacles, the first match sets a high score and hits at frame 548. Turned
        // down, the offer ends it with the "New highscore reached!" toast and the interstitial of the
        // decline (allowed at once here), which comes up at frame 792 after its ad break, locked for 2 s.
        var log = await RunAsync(
            Settings(delayFirst: 0),
            960,
            [
                "--click", GameRun.Click(GameRun.PlayButton, PlayFrame),
                "--drag", "270,800>370,800@330+15",
                .. _folder.Shot(400, "play"),
                "--click", GameRun.Click(NoThanks, 610),
                .. _folder.Shot(700, "break"),
                .. _folder.Shot(706, "break-later"),
                .. _folder.Shot(805, "advert"),
                "--key", "Escape@915",
                .. _folder.Shot(930, "after"),
            ]);

        Assert.True(ScreenPixels.CountIs(_folder.Load("play"), BannerBottom, BannerYellow) > 9000, "no banner in play to stand aside");
        Assert.True(ScreenPixels.CountIs(_folder.Load("advert"), AdvertCard, InterstitialPurple) > 40000, "no interstitial");
        foreach (var name in new[] { "break", "advert" })
        {
            Assert.Equal(0, ScreenPixels.CountIs(_folder.Load(name), ToastBand, ToastGrey));
            Assert.Equal(0, ScreenPixels.CountIs(_folder.Load(name), BannerBottom, BannerYellow));
        }

        Assert.True(ScreenPixels.CountIs(_folder.Load("after"), ToastBand, ToastGrey) > 3000, "the held toast was lost");
        Assert.Single(GameRun.LinesWith(log, "interstitial displayed"));
        Assert.Single(GameRun.LinesWith(log, "Show inter 2"));

        // The ad break covers the end screen wholly (nothing of GAME OVER shows through) and its spinner
        // moves while game time stands still.
        Assert.Equal(0, ScreenPixels.CountIs(_folder.Load("break"), PlayAgainEdge, Pink));
        Assert.True(Differing(_folder.Load("break"), _folder.Load("break-later"), Spinner) > 100, "the spinner stood still");
    }

    private static int Differing(PngImage a, PngImage b, (int X, int Y, int Width, int Height) box)
    {
        var found = 0;
        for (var y = box.Y; y < box.Y + box.Height; y++)
        {
            for (var x = box.X; x < box.X + box.Width; x++)
            {
                var (r1, g1, b1) = a[x, y];
                var (r2, g2, b2) = b[x, y];
                found += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2) > 40 ? 1 : 0;
            }
        }

        return found;
    }

    private static double Brightness(PngImage image)
    {
        long sum = 0;
        for (var y = 0; y < image.Height; y += 4)
        {
            for (var x = 0; x < image.Width; x += 4)
            {
                var (r, g, b) = image[x, y];
                sum += r + g + b;
            }
        }

        return sum / (3.0 * (image.Width / 4) * (image.Height / 4));
    }

    private string Settings(double rewardedFill = 1, double? delayFirst = null) =>
        GameRun.AdvertSettings(_folder.Path, isVpnGateOn: false, rewardedFill, delayFirst: delayFirst);

    private Task<string> RunAsync(string settings, int frames, string[] args) =>
        GameRun.RunAsync(display.Display, _folder.DataFolder, frames, ["--settings", settings, .. args]);
}
