/*
 * Runs the engine and its embedded kit server inside the test process, provokes one refused
 * request and one unreadable consent file over HTTP, and looks for both in Player.log. The order
 * matters: requests wait for the server's Ready task, and the log is read only after the run has
 * been disposed of.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Spindle.Desktop.Composition;
using Spindle.Desktop.Settings;
using Spindle.Desktop.Startup;
using Spindle.Engine;

namespace Spindle.Desktop.Tests;

/// <summary>The embedded kit server's warnings and errors land in the game's own log, where a player's report finds them.</summary>
[Collection(EngineCollection.Name)]
public sealed class EmbeddedServerLogTests : IDisposable
{
    private readonly TestFolder _folder = new("spindle-embedded-log-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_refused_request_and_a_broken_consent_file_are_written_to_Player_log()
    {
        var options = new EngineOptions
        {
            DataFolder = _folder.DataFolder,
            AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets"),
            CompanyName = "Spindle Studio",
            ProductName = "Spindle",
            LogToConsole = false,
            TimeProvider = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 22, 0, 0, TimeSpan.Zero)),
            RandomSeed = 1,
        };
        // Leaving this block ends the run, so the log is read below when nothing is writing to it
        // any more.
        using (var run = StartedRun.Start(options, DesktopSettings.Load(DesktopSettings.DefaultPath), game: true, new StartTimeline().Main))
        {
            var server = run.KitServer!;
            await server.Ready;
            using var http = new HttpClient();
            using var refused = await http.DeleteAsync(server.EventsAddress);
            Assert.Equal(HttpStatusCode.MethodNotAllowed, refused.StatusCode);
            // A lone opening brace is JSON that never closes, so it cannot be parsed. It is
            // written once the server is ready, so the fault is met by the request that follows.
            File.WriteAllText(Path.Combine(_folder.DataFolder, "kit-server", "consent", "gdpr_game_data_qvl.json"), "{");
            using var broken = await http.GetAsync(server.ConsentMakerAddress);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        }

        var log = File.ReadAllLines(Path.Combine(_folder.DataFolder, "Player.log"));
        // Matching from the start of the line also pins the level letter: W for the refused
        // request, E for the broken file.
        Assert.Contains(log, line => line.StartsWith("W Kit server: Refused DELETE /events with 405: wrong method", StringComparison.Ordinal));
        Assert.Contains(log, line => line.StartsWith("E Kit server: Consent file ", StringComparison.Ordinal) && line.Contains("gdpr_game_data_qvl.json", StringComparison.Ordinal));
        // The studio token is a secret: shown once on the console, never written to the log.
        Assert.DoesNotContain(log, line => line.Contains("Studio token", StringComparison.Ordinal));
    }
}
