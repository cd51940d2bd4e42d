using System.Globalization;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The kit wired into the game in the real window: remote values from a loopback server make the rate-us
/// rule pass after a number of deaths, the store's review sheet appears, and it never appears again on the
/// same install.
/// </summary>
[LongRunning]
public sealed class ReviewPromptTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const int DeathsRequired = 2;
    private const int Frames = 900;
    private static readonly (byte R, byte G, byte B) s_starColor = (255, 194, 8);
    private readonly TestFolder _folder = new("spindle-review-tests");
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task After_enough_deaths_the_review_sheet_shows_once_per_install()
    {
        _server.Map("/config", _ => LoopbackResponse.Json(string.Create(CultureInfo.InvariantCulture, $$"""
            { "rate_review_show_percentage": 100, "rate_review_matches_required": {{DeathsRequired}}, "rate_review_delay": 0 }
            """)));
        var settings = GameRun.WriteSettings(_folder.Path, shipped =>
        {
            shipped["analytics"]!["remoteConfig"]!["address"] = _server.UriFor("/config").ToString();
            // No adverts: every death ends the match, and nothing covers the sheet.
            shipped["ads"]!["rewarded"]!["fillRate"] = 0;
            shipped["ads"]!["interstitial"]!["fillRate"] = 0;
        });
        var data = _folder.DataFolder;

        var first = await RunAsync(settings, data, "first.png");

        var deaths = GameRun.LinesWith(first.Log, "Game over!");
        var shown = GameRun.LinesWith(first.Log, "###inapprew SHOW...");
        // The sheet is modal: once it is up after death number two, the end screen under it takes no more clicks.
        Assert.True(deaths.Count == DeathsRequired, first.Log);
        Assert.Single(shown);
        Assert.True(shown[0] > deaths[DeathsRequired - 1], "the sheet must come with death number " + DeathsRequired);
        Assert.True(SheetIsUp(first.Shot), "five stars and a dismiss on the last frame");

        var second = await RunAsync(settings, data, "second.png");

        Assert.True(GameRun.LinesWith(second.Log, "Game over!").Count > DeathsRequired, second.Log);
        Assert.Empty(GameRun.LinesWith(second.Log, "###inapprew SHOW..."));
        Assert.Contains("Already rated", second.Log, StringComparison.Ordinal);
        Assert.False(SheetIsUp(second.Shot), "the sheet came back on the second run");
    }

    // Starts, and after every death restarts, through the screens: the menu's PLAY, then the end screen's
    // PLAY AGAIN, in turn; a click that lands while the match runs only taps the tunnel.
    private async Task<(string Log, PngImage Shot)> RunAsync(string settings, string data, string shotName)
    {
        var args = new List<string> { "--settings", settings, "--screenshot", _folder.PathOf(shotName) };
        for (var frame = 6; frame < Frames - 60; frame += 30)
        {
            args.Add("--click");
            args.Add(GameRun.Click(frame % 60 == 6 ? GameRun.PlayButton : GameRun.PlayAgainButton, frame));
        }

        var log = await GameRun.RunAsync(display.Display, data, Frames, [.. args]);
        return (log, PngImage.Load(_folder.PathOf(shotName)));
    }

    // The sheet's card sits at the screen's centre: five star buttons in a row, the dismiss below them.
    private static bool SheetIsUp(PngImage shot)
    {
        for (var stars = 1; stars <= 5; stars++)
        {
            // A corner of each button, away from its glyph.
            if (!Near(s_starColor, shot[270 + ((stars - 3) * 80) - 26, 495 - 26]))
            {
                return false;
            }
        }

        return Near((217, 217, 217), shot[270 - 90, 585 - 16]);
    }

    private static bool Near((byte R, byte G, byte B) expected, (byte R, byte G, byte B) actual) =>
        Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8;
}
