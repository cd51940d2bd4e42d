/*
 * Runs the executable with clicks and screenshots scheduled by frame number, then judges each
 * screenshot by counting pixels of a known colour or hue inside fixed boxes. Each test awaits the
 * whole run before it loads a picture, so a failed check never stops the game midway. The log and
 * the saved files back up what the pictures show. The two runs of the shop test share one data
 * folder, which is the only thing that carries the skin from one to the other.
 */
namespace Spindle.Desktop.Tests;

/// <summary>
/// The game's screens in the real window under Xvfb, driven by scripted clicks on their buttons: the road
/// from the splash through a match and back, and a skin bought in the shop that survives a restart.
/// </summary>
public sealed class ScreensWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    /// <summary>
    /// Pink marks the PLAY and PLAY AGAIN buttons, the loading bar and the worn skin's badge, so a
    /// pink count means something only together with its box.
    /// </summary>
    private const string Pink = "#FF2E7E";
    private const string Teal = "#12B8A6";
    private const string NightBackground = "#0A0F24";
    private const string UnlockedGreen = "#00FF00";

    // Boxes in window pixels (top-left origin) of the 540 × 960 window.
    private static readonly (int X, int Y, int Width, int Height) PlayButtonEdge = (115, 400, 40, 100);
    /// <summary>
    /// The boxes cover a strip of a button, not all of it, and the thresholds follow from their
    /// areas: this one holds 20 × 60 = 1200 pixels, of which more than 1000 must be teal. Moving or
    /// resizing a box means choosing its threshold again.
    /// </summary>
    private static readonly (int X, int Y, int Width, int Height) SkinsButtonEdge = (115, 548, 20, 60);
    private static readonly (int X, int Y, int Width, int Height) PlayAgainEdge = (105, 585, 30, 90);
    private static readonly (int X, int Y, int Width, int Height) HudStar = (395, 28, 34, 34);
    private static readonly (int X, int Y, int Width, int Height) BarStart = (92, 792, 20, 16);
    private static readonly (int X, int Y, int Width, int Height) BarEnd = (420, 792, 25, 16);
    private static readonly (int X, int Y, int Width, int Height) RunnerInMenu = (235, 665, 70, 85);
    private static readonly (int X, int Y, int Width, int Height) FirstTileLabel = (80, 335, 160, 40);
    private static readonly (int X, int Y, int Width, int Height) SecondTileLabel = (300, 335, 160, 40);
    /// <summary>
    /// A click point, not a box: its x of 380 falls within the second tile's label, which spans 300
    /// to 460.
    /// </summary>
    private static readonly (int X, int Y) LimeTile = (380, 285);
    private static readonly (int X, int Y, int Width, int Height) FirstTileWorn = (72, 214, 45, 22);
    private static readonly (int X, int Y, int Width, int Height) SecondTileWorn = (286, 214, 45, 22);

    private readonly TestFolder _folder = new("spindle-screens-window-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Splash_menu_play_death_end_panel_and_play_again_each_show_their_screen()
    {
        // Nothing is clicked between frames 6 and 310, so the first match has to end by itself
        // before the shot at 300. PLAY AGAIN only leads back to the menu, hence the second click
        // on PLAY at 340.
        var log = await GameRun.RunAsync(
            display.Display,
            _folder.DataFolder,
            400,
            [
                .. _folder.Shot(1, "splash"),
                .. _folder.Shot(GameRun.MenuFrame + 1, "menu"),
                "--click", GameRun.Click(GameRun.PlayButton, 6),
                .. _folder.Shot(100, "play"),
                .. _folder.Shot(300, "end"),
                "--click", GameRun.Click(GameRun.PlayAgainButton, 310),
                .. _folder.Shot(330, "menu-again"),
                "--click", GameRun.Click(GameRun.PlayButton, 340),
                .. _folder.Shot(390, "play-again"),
            ]);

        var splash = _folder.Load("splash");
        Assert.True(ScreenPixels.Is(splash[10, 10], NightBackground), $"splash corner {splash[10, 10]}");
        Assert.True(ScreenPixels.CountIs(splash, BarStart, Pink) > 250, "the loading bar has not started at its left end");
        // Frame 1 must catch the bar under way: filled at its left end, with no pink yet from x =
        // 420 on.
        Assert.Equal(0, ScreenPixels.CountIs(splash, BarEnd, Pink));

        var menu = _folder.Load("menu");
        Assert.True(ScreenPixels.CountIs(menu, PlayButtonEdge, Pink) > 3000, "no PLAY button on the menu");
        Assert.True(ScreenPixels.CountIs(menu, SkinsButtonEdge, Teal) > 1000, "no SKINS button on the menu");
        // The star balance belongs to the running match, so its yellow hue must be absent here and
        // on the end panel, and present in both matches.
        Assert.Equal(0, ScreenPixels.CountHue(menu, HudStar, 35f, 55f));

        var play = _folder.Load("play");
        Assert.Equal(0, ScreenPixels.CountIs(play, PlayButtonEdge, Pink));
        Assert.True(ScreenPixels.CountHue(play, HudStar, 35f, 55f) > 150, "no star balance in the game's corner");

        var end = _folder.Load("end");
        Assert.True(ScreenPixels.CountIs(end, PlayAgainEdge, Pink) > 2000, "no PLAY AGAIN button on the end panel");
        Assert.Equal(0, ScreenPixels.CountHue(end, HudStar, 35f, 55f));

        var menuAgain = _folder.Load("menu-again");
        Assert.True(ScreenPixels.CountIs(menuAgain, PlayButtonEdge, Pink) > 3000, "the restart did not come back to the menu");
        Assert.Equal(0, ScreenPixels.CountIs(menuAgain, PlayAgainEdge, Pink));

        var playAgain = _folder.Load("play-again");
        Assert.Equal(0, ScreenPixels.CountIs(playAgain, PlayButtonEdge, Pink));
        Assert.True(ScreenPixels.CountHue(playAgain, HudStar, 35f, 55f) > 150, "the second match shows no star balance");

        // Two starts but one death: the second match is still running when the run stops at frame
        // 400, 60 frames after its click.
        Assert.Equal(2, GameRun.LinesWith(log, "Game started!").Count);
        Assert.Single(GameRun.LinesWith(log, "Game over!"));
    }

    [Fact]
    public async Task A_skin_bought_in_the_shop_is_worn_at_once_and_still_worn_after_the_executable_restarts()
    {
        // The balance must be in the prefs before the game starts. 15 stars are enough for the
        // skin and leave a remainder that can be checked.
        GameRun.WritePrefs(_folder.DataFolder, """{"SPECIALPOINTS":{"int":15}}""");
        await GameRun.RunAsync(
            display.Display,
            _folder.DataFolder,
            40,
            [
                .. _folder.Shot(GameRun.MenuFrame + 1, "classic"),
                "--click", GameRun.Click(GameRun.SkinsButton, 6),
                .. _folder.Shot(14, "shop"),
                "--click", $"{LimeTile.X},{LimeTile.Y}@16",
                .. _folder.Shot(30, "bought"),
            ]);

        var classic = _folder.Load("classic");
        // Shows that the lime counted later comes from the purchase and was not there from the
        // start.
        Assert.True(RunnerLime(classic) < 20, $"the first run's runner is already lime ({RunnerLime(classic)} pixels)");
        var shop = _folder.Load("shop");
        Assert.True(ScreenPixels.CountIs(shop, FirstTileLabel, UnlockedGreen) > 100, "the first skin is not marked Unlocked");
        Assert.Equal(0, ScreenPixels.CountIs(shop, SecondTileLabel, UnlockedGreen));
        Assert.True(ScreenPixels.CountIs(shop, FirstTileWorn, Pink) > 800, "the worn first skin is not marked");
        Assert.Equal(0, ScreenPixels.CountIs(shop, SecondTileWorn, Pink));
        var bought = _folder.Load("bought");
        // The click on the tile at frame 16 is the only one after the shop opens, so that single
        // click has to buy the skin, put it on and close the shop.
        Assert.True(ScreenPixels.CountIs(bought, PlayButtonEdge, Pink) > 3000, "buying did not go back to the menu");
        Assert.True(RunnerLime(bought) > 300, $"the bought skin is not worn ({RunnerLime(bought)} lime pixels)");
        Assert.True(File.Exists(Path.Combine(_folder.DataFolder, "data", "skin")) && File.Exists(Path.Combine(_folder.DataFolder, "data", "skinData")));
        // 15 stars less the price of 10 leaves 5. The pattern allows any whitespace, so the layout
        // of the JSON does not matter.
        Assert.Matches("\"SPECIALPOINTS\":\\s*\\{\\s*\"int\":\\s*5\\s*\\}", File.ReadAllText(Path.Combine(_folder.DataFolder, "prefs.json")));

        // No prefs are written this time: the second process has only what the first one saved.
        await GameRun.RunAsync(
            display.Display,
            _folder.DataFolder,
            30,
            [
                .. _folder.Shot(GameRun.MenuFrame + 1, "restarted"),
                "--click", GameRun.Click(GameRun.SkinsButton, 8),
                .. _folder.Shot(16, "shop-again"),
            ]);

        Assert.True(RunnerLime(_folder.Load("restarted")) > 300, "after the restart the runner is back in its first skin");
        var shopAgain = _folder.Load("shop-again");
        Assert.True(ScreenPixels.CountIs(shopAgain, SecondTileLabel, UnlockedGreen) > 100, "after the restart the bought skin is locked again");
        Assert.True(ScreenPixels.CountIs(shopAgain, SecondTileWorn, Pink) > 800, "after the restart the worn skin is not marked");
        // The badge must have moved, not been doubled: the second tile carries it and the first
        // has none.
        Assert.Equal(0, ScreenPixels.CountIs(shopAgain, FirstTileWorn, Pink));
    }

    /// <summary>
    /// Counts a range of hues instead of one exact colour, unlike the flat buttons. The checks
    /// leave a wide gap between fewer than 20 pixels for another skin and more than 300 for the
    /// lime one.
    /// </summary>
    private static int RunnerLime(PngImage image) => ScreenPixels.CountHue(image, RunnerInMenu, 80f, 120f);
}
