/*
 * Runs the built game as a separate process and judges it from outside, by its log and by pixels
 * of its screenshots. The consent test starts it twice on one data folder, so whatever the first
 * run stores decides what the second one does. The VPN test starts it once per case through the
 * wrapper of a network namespace, whose server gives the verdict on the player. Both write their
 * settings file first, through the Settings helper, and script the clicks by frame number.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Kit.Consent;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Desktop.Tests;

/// <summary>
/// Consent and the VPN gate in the real window: the consent panel with texts from a loopback server, the
/// answer handed to the adverts and kept for the next run; a tunnel whose server refuses blocks play
/// behind the black layer and the "Warning" message, one that is accepted lets play go on.
/// </summary>
[LongRunning]
public sealed class ConsentAndVpnWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string MainText = "Spindle asks: may we use your data? Ünïcødé ✓";
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own data folder and a server that has counted no requests; only the display is shared.
    /// </summary>
    private readonly TestFolder _folder = new("spindle-consent-tests");
    private readonly LoopbackHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task A_first_run_asks_with_the_served_texts_the_answer_starts_adverts_and_the_next_run_does_not_ask()
    {
        _server.Map("/gdpr_consent_games_2/gdpr_game_data_qvl.json", _ => new LoopbackResponse
        {
            BodyText = "{\"data\":[{\"name\":\"main_text\",\"text\":" + JsonSerializer.Serialize(MainText) + "},{\"name\":\"ads_text\",\"text\":\"Net A, Net B\"}]}",
            Encoding = LoopbackContentEncoding.Gzip,
            Headers = { ["Content-Type"] = "application/json; charset=utf-8" },
        });
        var settings = Settings(shipped =>
        {
            // The ! operators rely on the section being in the shipped settings: a missing section
            // throws here, while a missing last key would simply be added.
            shipped["ads"]!["consentDialogState"] = "applies";
            shipped["consent"]!["hostQvl"] = _server.BaseUri.ToString();
        });
        var data = _folder.DataFolder;
        var asked = _folder.ShotPath("asked");
        var ads = ToWindow(GdprPanelBuilder.AdsToggleCentre);
        var confirm = ToWindow(GdprPanelBuilder.ConfirmCentre);

        // Order matters: the picture at frame 120 comes before the clicks, and the toggle at 130
        // before CONFIRM at 150, so the answer submitted is False.
        var first = await GameRun.RunAsync(
            display.Display, data, 300, "--settings", settings,
            "--screenshot-at", "120:" + asked,
            "--click", GameRun.Click(ads, 130), "--click", GameRun.Click(confirm, 150));

        Assert.Contains("###Show Consent", first, StringComparison.Ordinal);
        Assert.Contains("#GDPR_Consent: Request " + _server.BaseUri, first, StringComparison.Ordinal);
        Assert.Contains("###GDPRConsent: submitUserConsentAds called with value:False", first, StringComparison.Ordinal);
        Assert.Contains("[TestAdNetwork] user consent False", first, StringComparison.Ordinal);
        Assert.Contains("### [ADS]: AdUnits Inited!", first, StringComparison.Ordinal);
        Assert.DoesNotContain(MainText, first, StringComparison.Ordinal);
        // PanelIsUp wants more than 12000 pink pixels in a 280 × 60 box, which is 16800 pixels, so
        // about 71% of it.
        Assert.True(PanelIsUp(PngImage.Load(asked)), "the consent panel's page fills the window before the answer");

        var after = _folder.ShotPath("second");
        var second = await GameRun.RunAsync(display.Display, data, 200, "--settings", settings, "--screenshot-at", "120:" + after);

        // The server outlives both runs and its list adds up, so a single request in total means
        // the second run sent none.
        Assert.Single(_server.Requests);
        Assert.DoesNotContain("#GDPR_Consent: Request ", second, StringComparison.Ordinal);
        Assert.Contains("###GDPRConsent: submitUserConsentAds called with value:False", second, StringComparison.Ordinal);
        Assert.Contains("[TestAdNetwork] user consent False", second, StringComparison.Ordinal);
        Assert.False(PanelIsUp(PngImage.Load(after)), "the second run asked again");
    }

    [TunnelTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task With_a_tunnel_a_refusing_server_blocks_play_and_an_accepting_one_lets_it_go_on(bool accepted)
    {
        using var space = VpnNamespace.Create(accepted ? "{\"isValidUser\":true}" : "{\"isValidUser\":false}");
        var settings = Settings(shipped =>
        {
            shipped["vpnCheck"]!["isEnabled"] = true;
            shipped["vpnCheck"]!["address"] = space.ServerAddress;
        });
        var shot = _folder.ShotPath("vpn");
        var data = _folder.DataFolder;
        // The arguments are spelled out because this run goes through the namespace's wrapper, not
        // GameRun.RunAsync; the click at frame 330 leaves 90 frames for the match to start.
        string[] args =
        [
            "--settings", settings, "--scene", "game", "--data-folder", data, "--frames", "420", "--step", GameRun.Step, "--fps", "0",
            "--seed", GameRun.Seed.ToString(CultureInfo.InvariantCulture),
            "--click", GameRun.Click(GameRun.PlayButton, 330), "--screenshot", shot,
        ];

        var (exitCode, output) = await DesktopProcess.RunWrappedAsync(space.Wrapper, display.Display, args);
        Assert.True(exitCode == 0, output);
        var log = File.ReadAllText(Path.Combine(data, "Player.log"));

        // Expected in both cases: it shows that the accepted run got through by the server's
        // answer, not because the tunnel went unnoticed.
        Assert.Contains("###VpnCheck: _OnVpnFoundHandler", log, StringComparison.Ordinal);
        var image = PngImage.Load(shot);
        if (accepted)
        {
            Assert.Contains("###VpnCheck: VPN allowed. Continue.", log, StringComparison.Ordinal);
            Assert.Contains("Game started!", log, StringComparison.Ordinal);
            Assert.Contains("### [ADS]: AdUnits Inited!", log, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("###VpnCheck: VPN not allowed!", log, StringComparison.Ordinal);
            Assert.DoesNotContain("Game started!", log, StringComparison.Ordinal);
            Assert.DoesNotContain("### [ADS]: AdUnits Inited!", log, StringComparison.Ordinal);
            Assert.True(IsDimmed(image), "the black layer covers the game");
            // The message must be bright where the corner is dark: this pixel's channels have to
            // sum to more than 660, an average above 220.
            var (r, g, b) = image[270, 400];
            Assert.True(r + g + b > 3 * 220, "the Warning message stands over the layer");
        }
    }

    // Canvas units of the 540 × 960 reference are window pixels on the 540 × 960 window.
    private static (int X, int Y) ToWindow(System.Numerics.Vector2 centre) => ((int)centre.X, (int)centre.Y);

    // The panel's pink CONFIRM across the foot of its page, where the menu shows only its privacy link.
    private static bool PanelIsUp(PngImage image) => ScreenPixels.CountIs(image, (130, 860, 280, 60), "#FF2E7E") > 12000;

    /// <summary>
    /// Samples one pixel near the top left corner, away from the message; a channel sum below 420,
    /// an average under 140, counts as dimmed.
    /// </summary>
    private static bool IsDimmed(PngImage image)
    {
        var (r, g, b) = image[10, 10];
        return r + g + b < 3 * 140;
    }

    private string Settings(Action<JsonNode> change) => GameRun.WriteSettings(_folder.Path, change);
}
