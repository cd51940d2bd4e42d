namespace Spindle.Desktop.Tests;

/// <summary>
/// Every window shape a player may give the game: the interstitial's close button whole and inside the
/// window, its label whole inside the button, and the privacy link on the menu after a restart clear of
/// the banner strip (no banner stays up on the menu, and the link sits above the strip's height).
/// Driven by keys only, so the script is the same at every size: Space plays, the match hits at frame 422
/// with no video to offer, Enter plays again with the interstitial that death armed (up at frame 622,
/// locked for 2 s), and Escape closes it onto the restarted menu.
/// </summary>
[LongRunning]
public sealed class AdvertShapeWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string White = "#FFFFFF";
    private const string BannerYellow = "#F2C20D";
    private const string InterstitialPurple = "#7A1FA3";
    private const string LinkText = "#B9C4E6";

    private readonly TestFolder _folder = new("spindle-advert-shape-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 1000)]
    [InlineData(1280, 720)]
    [InlineData(800, 800)]
    [InlineData(1920, 1080)]
    [InlineData(320, 480)]
    public async Task Advert_buttons_and_the_privacy_link_are_whole_and_clear(int width, int height)
    {
        GameRun.WritePrefs(_folder.DataFolder, """{"HIGHSCORE":{"int":50}}""");
        var log = await GameRun.RunAsync(
            display.Display,
            _folder.DataFolder,
            820,
            [
                "--settings", Settings(width, height),
                "--key", "Space@300",
                .. _folder.Shot(400, "play"),
                "--key", "Return@440",
                .. _folder.Shot(650, "advert"),
                "--key", "Escape@760",
                .. _folder.Shot(810, "menu"),
            ]);
        Assert.Single(GameRun.LinesWith(log, "interstitial displayed"));

        // The close button: a white box in the top quarter, its full size, inside the window, its label inside it.
        var advert = _folder.Load("advert");
        Assert.Equal((width, height), (advert.Width, advert.Height));
        Assert.True(ScreenPixels.CountIs(advert, (0, 0, width, height), InterstitialPurple) > width * height / 2, "no interstitial");
        var scale = Math.Min(width / 540f, height / 960f);
        var button = Bounds(advert, (0, 0, width, height / 4), p => ScreenPixels.Is(p, White));
        Assert.True(button is { } b && b.X >= 2 && b.Y >= 2 && b.X + b.Width <= width - 2, $"close button {button} not inside the {width}×{height} window");
        var box = button!.Value;
        Assert.InRange(box.Width, (140 * scale) - 4, (140 * scale) + 4);
        Assert.InRange(box.Height, (56 * scale) - 4, (56 * scale) + 4);
        var label = Bounds(advert, box, p => p.R < 110 && p.G < 110 && p.B < 110);
        Assert.True(label is { } l && l.X > box.X && l.X + l.Width < box.X + box.Width && l.Width > box.Width / 3, $"close label {label} not whole in button {box}");

        // The menu after the restart: no banner anywhere, and the link whole, above where the strip stood in play.
        var menu = _folder.Load("menu");
        Assert.Equal(0, ScreenPixels.CountIs(menu, (0, height * 3 / 4, width, height / 4), BannerYellow));
        var bannerInPlay = Bounds(_folder.Load("play"), (0, height / 2, width, height / 2), p => ScreenPixels.Is(p, BannerYellow));
        Assert.NotNull(bannerInPlay);
        var link = Bounds(menu, (0, height * 3 / 5, width, height * 2 / 5), p => ScreenPixels.Is(p, LinkText));
        Assert.True(link is { } k && k.X > 0 && k.X + k.Width < width && k.Width > 40 * scale, $"no whole privacy link ({link})");
        Assert.True(link!.Value.Y + link.Value.Height < bannerInPlay!.Value.Y, $"the privacy link {link} reaches into the banner strip {bannerInPlay}");
    }

    /// <summary>The smallest box holding every pixel of <paramref name="area"/> that passes the test, or null.</summary>
    private static (int X, int Y, int Width, int Height)? Bounds(PngImage image, (int X, int Y, int Width, int Height) area, Func<(byte R, byte G, byte B), bool> test)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = area.X; x < area.X + area.Width; x++)
            {
                if (test(image[x, y]))
                {
                    left = Math.Min(left, x);
                    top = Math.Min(top, y);
                    right = Math.Max(right, x);
                    bottom = Math.Max(bottom, y);
                }
            }
        }

        return right < 0 ? null : (left, top, right - left + 1, bottom - top + 1);
    }

    private string Settings(int width, int height) => GameRun.WriteSettings(_folder.Path, shipped =>
    {
        shipped["window"]!["width"] = width;
        shipped["window"]!["height"] = height;
        shipped["ads"]!["rewarded"]!["fillRate"] = 0;
        // The first interstitial allowed at once, so the first death brings one up.
        shipped["adNetworksManager"]!["settingsDefault"]!["interstitial"]!["default"]!["intervals"]!["delayFirst"] = 0;
    });
}
