using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The analytics channels in the real window: once consent is settled, a death's score reaches the stats
/// server with the advertising identifier, and the match's event is written and posted to the kit server.
/// </summary>
public sealed class StatsWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TestFolder _folder = new("spindle-stats-tests");
    private readonly LoopbackHttpServer _server = new();

    [Fact]
    public async Task Without_addresses_the_score_and_the_event_go_to_the_embedded_kit_server()
    {
        var settings = GameRun.WriteSettings(_folder.Path, shipped => shipped["ads"]!["rewarded"]!["fillRate"] = 0);
        var data = _folder.DataFolder;

        var log = await GameRun.RunAsync(display.Display, data, 900, "--settings", settings, "--click", GameRun.Click(GameRun.PlayButton, 6));

        Assert.Single(GameRun.LinesWith(log, "Game over!"));
        Assert.Contains("RequestString = http://127.0.0.1:", log, StringComparison.Ordinal);
        Assert.Contains("Analytics [appspot-stats-sender]: = Request responce: OK", log, StringComparison.Ordinal);
        Assert.DoesNotContain("= Request Error", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Analytics events:", log, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        _server.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task After_consent_a_death_s_score_reaches_the_stats_server()
    {
        _server.Map("/games/progress", _ => LoopbackResponse.Text("OK"));
        var settings = GameRun.WriteSettings(_folder.Path, shipped =>
        {
            shipped["stats"]!["address"] = _server.BaseUri + "games/";
            // No rewarded advert: the first contact ends the match.
            shipped["ads"]!["rewarded"]!["fillRate"] = 0;
        });
        var data = _folder.DataFolder;

        var log = await GameRun.RunAsync(display.Display, data, 900, "--settings", settings, "--click", GameRun.Click(GameRun.PlayButton, 6));

        Assert.Single(GameRun.LinesWith(log, "Game over!"));
        var request = Assert.Single(_server.Requests, static r => r.Path == "/games/progress");
        var gaid = request.GetQueryValue("gaid");
        // Consent does not apply on this device: both answers are yes, so the identifier goes along.
        Assert.False(string.IsNullOrEmpty(gaid));
        Assert.Equal("True", request.GetQueryValue("is_new_record"));
        var score = request.GetQueryValue("score");
        Assert.True(int.TryParse(score, out _), request.Query);
        Assert.DoesNotContain(gaid, log, StringComparison.Ordinal);
        Assert.Contains("RequestString = " + _server.BaseUri + "games/progress?game_id=", log, StringComparison.Ordinal);

        // The same death as the analytics service's event, in its file.
        var events = File.ReadAllLines(Path.Combine(data, "analytics_events.jsonl"));
        Assert.Contains(events, l => l.Contains("\"event\":\"level_complete\"", StringComparison.Ordinal) && l.Contains("\"score\":\"" + score + "\"", StringComparison.Ordinal));
    }
}
