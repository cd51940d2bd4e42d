using System.Collections.Concurrent;
using Spindle.Server.Embedding;

namespace Spindle.Server.Tests;

/// <summary>The server inside the game's process: listening before it returns, token once, stopped on dispose.</summary>
public sealed class EmbeddedKitServerTests
{
    [Fact]
    public async Task It_answers_a_request_made_before_it_finished_starting_and_shows_the_token_only_the_first_time()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-embedded-").FullName;
        var lines = new ConcurrentQueue<string>();
        string address;
        using (var server = EmbeddedKitServer.Start(folder, lines.Enqueue))
        {
            address = server.BaseAddress;
            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);
            Assert.Equal(address + "/remote-config", server.RemoteConfigAddress);
            Assert.Equal(address + "/games/", server.StatsBaseAddress);

            // Sent at once, while the store is still opening: it waits in the socket's queue.
            using var http = new HttpClient();
            Assert.Equal("{}", await http.GetStringAsync(server.RemoteConfigAddress));
            var running = await server.Ready;
            Assert.NotNull(running.NewStudioToken);
            Assert.Equal(["Studio dashboard: " + address + "/dashboard", "Studio token (shown once, keep it safe): " + running.NewStudioToken], lines.ToArray());
            Assert.True(File.Exists(Path.Combine(folder, "kit-server", "kit-server.db")));
        }

        using (var http = new HttpClient())
        {
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(address + "/remote-config"));
        }

        lines.Clear();
        using (var again = EmbeddedKitServer.Start(folder, lines.Enqueue))
        {
            var running = await again.Ready;
            Assert.Null(running.NewStudioToken);
            Assert.Equal(["Studio dashboard: " + again.DashboardAddress], lines.ToArray());
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_server_that_cannot_start_says_why_and_the_game_goes_on()
    {
        var file = Path.GetTempFileName();
        var lines = new ConcurrentQueue<string>();
        // The data folder is a file: the store cannot be made there.
        using var server = EmbeddedKitServer.Start(file, lines.Enqueue);
        await Assert.ThrowsAnyAsync<Exception>(() => server.Ready);
        Assert.StartsWith("The embedded kit server did not start: ", Assert.Single(lines), StringComparison.Ordinal);
        File.Delete(file);
    }
}
