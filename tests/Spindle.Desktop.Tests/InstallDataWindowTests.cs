using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Desktop.Settings;
using Spindle.Kit.Consent;
using Spindle.Server.Embedding;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The install's own data on the studio's kit server, through the real window: once the player said yes, the
/// fetched remote values are those of the variant the server gave this install, its events carry the variant,
/// and "Delete my data" on the consent page (opened again from the menu) leaves the server no row of it.
/// </summary>
public sealed class InstallDataWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string Experiment = "pacing";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "spindle-install-data-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("SPINDLE_KEEP_SHOTS") is null && Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_fetched_values_follow_the_installs_variant_and_Delete_my_data_erases_its_rows()
    {
        using var server = EmbeddedKitServer.Start(Path.Combine(_folder, "server"), _ => { });
        var token = (await server.Ready).NewStudioToken!;
        using var studio = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(server.BaseAddress) };
        await StartExperimentAsync(studio, token);

        // An id the agreed hash puts in B, so the test knows the variant before the game asks.
        var installId = Enumerable.Range(0, 1000).Select(InstallIdOf).First(id => VariantOf(id) == "B");
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"version":1,"entries":{"InstallId":{"string":"ID"}}}""".Replace("ID", installId, StringComparison.Ordinal));
        var settings = Settings(server);

        // First launch: the page asks, and the player keeps both switches on.
        var first = await GameRun.RunAsync(display.Display, data, 300, "--settings", settings, "--click", GameRun.Click(ToWindow(GdprPanelBuilder.ConfirmCentre), 150));
        Assert.Contains("###Show Consent", first, StringComparison.Ordinal);
        Assert.Contains("###GDPRConsent: submitUserConsentAnalytics called with value:True", first, StringComparison.Ordinal);

        // Next launch: the stored yes lets the id go with the first fetch; a match's event carries the variant.
        var state = Path.Combine(_folder, "kit-state.json");
        var second = await GameRun.RunAsync(display.Display, data, 900, "--settings", settings, "--kit-state", state, "--click", GameRun.Click(GameRun.PlayButton, 6));
        Assert.Single(GameRun.LinesWith(second, "Game over!"));
        var remote = RemoteValues(state);
        Assert.Equal(("pacing=B", "Remote"), remote["kit_experiments"]);
        Assert.Equal(("2", "Remote"), remote["ad_break_seconds"]);
        Assert.DoesNotContain(installId, first + second, StringComparison.Ordinal);

        var stored = await ExportAsync(studio, token, installId);
        Assert.Equal("B", Assert.Single(stored.GetProperty("experimentAssignments").EnumerateArray()).GetProperty("variant").GetString());
        var match = Assert.Single(stored.GetProperty("events").EnumerateArray(), e => e.GetProperty("name").GetString() == "level_complete");
        Assert.Equal("pacing=B", match.GetProperty("params").GetProperty("kit_experiments").GetString());

        // Then from the menu: Privacy choices, Delete my data.
        var page = Path.Combine(_folder, "deleted.png");
        var third = await GameRun.RunAsync(
            display.Display, data, 200, "--settings", settings,
            "--click", GameRun.Click(PrivacyChoices, 20), "--click", GameRun.Click(ToWindow(GdprPanelBuilder.DeleteDataCentre), 40),
            "--screenshot-at", "180:" + page);
        var erased = Assert.Single(GameRun.LinesWith(third, "KitDataErasure: the server erased "));
        Assert.DoesNotContain("KitDataErasure: the server erased 0 rows", third.Split('\n')[erased], StringComparison.Ordinal);
        var after = await ExportAsync(studio, token, installId);
        Assert.Empty(after.GetProperty("events").EnumerateArray());
        Assert.Empty(after.GetProperty("experimentAssignments").EnumerateArray());
        Assert.True(ScreenPixels.CountIs(PngImage.Load(page), (130, 860, 280, 60), "#FF2E7E") > 12000, "the consent page stays up with its answer");
    }

    /// <summary>"Privacy choices" beside the privacy link on the 540 × 960 window.</summary>
    private static (int X, int Y) PrivacyChoices => (380, 875);

    // Canvas units of the 540 × 960 reference are window pixels on the 540 × 960 window.
    private static (int X, int Y) ToWindow(System.Numerics.Vector2 centre) => ((int)centre.X, (int)centre.Y);

    private static string InstallIdOf(int seed) => Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(seed)))[..32];

    // The agreed assignment for a share of all installs and two variants: the first 8 bytes of SHA-256, big-endian, over 2^64.
    private static string VariantOf(string installId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Experiment + ":" + installId));
        var u = BitConverter.ToUInt64([.. hash.AsSpan(0, 8).ToArray().Reverse()]) / Math.Pow(2, 64);
        return u < 0.5 ? "A" : "B";
    }

    private static async Task StartExperimentAsync(HttpClient studio, string token)
    {
        using var login = await studio.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("token", token)]));
        Assert.Equal(HttpStatusCode.Redirect, login.StatusCode);
        var cookie = login.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        using var page = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        page.Headers.Add("Cookie", cookie);
        using var pageAnswer = await studio.SendAsync(page);
        var html = await pageAnswer.Content.ReadAsStringAsync();
        const string marker = "name=\"csrf\" value=\"";
        var start = html.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        var csrf = html[start..html.IndexOf('"', start)];
        foreach (var fields in new[]
        {
            new[] { ("action", "define"), ("name", Experiment), ("share", "100"), ("variants", "2"), ("values_A", "ad_break_seconds = 3"), ("values_B", "ad_break_seconds = 2") },
            [("action", "start"), ("name", Experiment)],
        })
        {
            using var post = new HttpRequestMessage(HttpMethod.Post, "/dashboard/experiments")
            {
                Content = new FormUrlEncodedContent([new("csrf", csrf), .. fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))]),
            };
            post.Headers.Add("Cookie", cookie);
            using var answer = await studio.SendAsync(post);
            Assert.True(answer.StatusCode == HttpStatusCode.Redirect, fields[0].Item2 + ": " + answer.StatusCode + " " + await answer.Content.ReadAsStringAsync());
        }
    }

    private static async Task<JsonElement> ExportAsync(HttpClient studio, string token, string installId)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard/export?id=" + installId);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await studio.SendAsync(request);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.StatusCode == HttpStatusCode.OK, body);
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    private static Dictionary<string, (string Value, string Source)> RemoteValues(string kitState)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(kitState));
        return document.RootElement.GetProperty("remote").GetProperty("values").EnumerateArray()
            .ToDictionary(v => v.GetProperty("key").GetString()!, v => (v.GetProperty("value").GetString()!, v.GetProperty("source").GetString()!));
    }

    /// <summary>The shipped settings, asking for consent and pointed at the test's kit server in every address.</summary>
    private string Settings(EmbeddedKitServer server)
    {
        var shipped = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        shipped["splash"]!["minSeconds"] = 0;
        shipped["vpnCheck"]!["isEnabled"] = false;
        shipped["ads"]!["consentDialogState"] = "applies";
        // No rewarded advert: the first contact ends the match.
        shipped["ads"]!["rewarded"]!["fillRate"] = 0;
        shipped["consent"]!["hostQvl"] = server.BaseAddress;
        shipped["stats"]!["address"] = server.StatsBaseAddress;
        var analytics = shipped["analytics"]!;
        analytics["remoteConfig"]!["address"] = server.RemoteConfigAddress;
        analytics["eventsAddress"] = server.EventsAddress;
        analytics["eraseAddress"] = server.BaseAddress + Spindle.Server.KitPaths.Erase;
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, shipped.ToJsonString());
        return path;
    }
}
