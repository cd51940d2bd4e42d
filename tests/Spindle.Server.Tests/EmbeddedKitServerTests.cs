/*
 * Runs the embedded kit server inside the test process and talks to it over real HTTP on loopback.
 * A test gives Start a temporary folder and a callback for announced lines, and awaits Ready
 * before it relies on the token, the app's services or the store's files. The server's using block
 * ends before the test changes or deletes those files, or starts a second server on the same
 * folder. What a second start finds there, an intact store or a damaged one, decides whether a new
 * studio token is made. Failures to start and damaged stores are checked through the announced
 * lines.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Spindle.Server.Embedding;

namespace Spindle.Server.Tests;

/// <summary>The server inside the game's process: listening before it returns, token once, stopped on dispose.</summary>
public sealed class EmbeddedKitServerTests
{
    [Fact]
    public async Task It_answers_a_request_made_before_it_finished_starting_and_shows_the_token_only_the_first_time()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-embedded-").FullName;
        // A concurrent queue, because the start goes on after Start has returned and lines can
        // arrive from another thread.
        var lines = new ConcurrentQueue<string>();
        string address;
        using (var server = EmbeddedKitServer.Start(folder, lines.Enqueue))
        {
            // Kept outside the using block so that the same address can be tried again once the
            // server is disposed.
            address = server.BaseAddress;
            Assert.StartsWith("http://127.0.0.1:", address, StringComparison.Ordinal);
            Assert.Equal(address + "/remote-config", server.RemoteConfigAddress);
            Assert.Equal(address + "/games/", server.StatsBaseAddress);

            // Sent at once, while the store is still opening: it waits in the socket's queue.
            using var http = new HttpClient();
            // A new store holds no remote values, so the answer is the empty JSON object.
            Assert.Equal("{}", await http.GetStringAsync(server.RemoteConfigAddress));
            var running = await server.Ready;
            Assert.NotNull(running.NewStudioToken);
            // Both lines must be there by the time Ready completes. Comparing the whole array also
            // fixes their order and fails on any extra line.
            Assert.Equal(["Studio dashboard: " + address + "/dashboard", "Studio token (shown once, keep it safe): " + running.NewStudioToken], lines.ToArray());
            Assert.True(File.Exists(Path.Combine(folder, "kit-server", "kit-server.db")));
        }

        using (var http = new HttpClient())
        {
            // Nothing listens on the port after dispose, so the connection itself fails. An HTTP
            // error status would also throw this type, but only if something still answered.
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(address + "/remote-config"));
        }

        // Drops the first run's lines, so the comparison below sees only what the second start
        // announces.
        lines.Clear();
        using (var again = EmbeddedKitServer.Start(folder, lines.Enqueue))
        {
            var running = await again.Ready;
            // The folder still holds the first run's store and its token, so no new one is made
            // and the token line is left out.
            Assert.Null(running.NewStudioToken);
            Assert.Equal(["Studio dashboard: " + again.DashboardAddress], lines.ToArray());
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task It_reads_its_settings_file_once_and_watches_no_file_while_the_game_runs()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-embedded-").FullName;
        using (var server = EmbeddedKitServer.Start(folder, _ => { }))
        {
            var running = await server.Ready;
            // The cast is needed because Providers is on the configuration root, not on the plain
            // configuration interface.
            var settingsFiles = ((IConfigurationRoot)running.App.Configuration).Providers.OfType<JsonConfigurationProvider>().ToArray();

            // Must stay beside the next check: Assert.All passes on an empty array, so this proves
            // that there is a settings file to look at.
            Assert.Contains(settingsFiles, file => file.Source.Path == "appsettings.json");
            Assert.All(settingsFiles, file => Assert.False(file.Source.ReloadOnChange, file.Source.Path));
            Assert.Equal("90", running.App.Configuration["KitServer:RetentionDays"]);
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Its_warnings_and_errors_reach_the_games_log_as_lines_and_no_console_logger_runs()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-embedded-").FullName;
        var logged = new ConcurrentQueue<(Microsoft.Extensions.Logging.LogLevel Level, string Line)>();
        var announced = new ConcurrentQueue<string>();
        // Announcements and log entries go to separate queues, so the end of the test can show
        // that neither leaks into the other.
        using (var server = EmbeddedKitServer.Start(folder, announced.Enqueue, log: (level, line) => logged.Enqueue((level, line))))
        {
            var running = await server.Ready;
            Assert.DoesNotContain(running.App.Services.GetServices<Microsoft.Extensions.Logging.ILoggerProvider>(), provider => provider is Microsoft.Extensions.Logging.Console.ConsoleLoggerProvider);

            using var http = new HttpClient();
            // A refusal is a warning; a consent file that is not the expected JSON is an error.
            using var wrongMethod = await http.PostAsync(server.RemoteConfigAddress, new StringContent(""));
            Assert.Equal(System.Net.HttpStatusCode.MethodNotAllowed, wrongMethod.StatusCode);
            // Written only after Ready, when the consent folder exists; WriteAllText does not
            // create folders. The request that follows meets the broken file, so the content is
            // read after the start, not only during it.
            File.WriteAllText(Path.Combine(folder, "kit-server", "consent", "gdpr_consent.json"), "not json");
            using var broken = await http.GetAsync(server.ConsentPublisherAddress);
            Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        }

        // The log is checked after dispose, so entries written while the server stops count
        // towards the total below as well.
        Assert.Contains(logged, entry => entry.Level == Microsoft.Extensions.Logging.LogLevel.Warning && entry.Line.StartsWith("Kit server: Refused POST /remote-config with 405: wrong method", StringComparison.Ordinal));
        Assert.Contains(logged, entry => entry.Level == Microsoft.Extensions.Logging.LogLevel.Error && entry.Line.StartsWith("Kit server: Consent file ", StringComparison.Ordinal) && entry.Line.Contains("gdpr_consent.json", StringComparison.Ordinal));
        // One entry must stay one line in the game's log, even for an error that comes from an
        // exception.
        Assert.All(logged, entry => Assert.DoesNotContain('\n', entry.Line));
        // Nothing below a warning, and nothing of the log in the announcements (the console's lines).
        Assert.Equal(2, logged.Count);
        Assert.All(announced, line => Assert.DoesNotContain("Kit server: ", line, StringComparison.Ordinal));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Its_dashboard_signs_the_studio_in_with_the_token_it_showed_and_turns_a_wrong_one_away()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-embedded-").FullName;
        using (var server = EmbeddedKitServer.Start(folder, _ => { }))
        {
            // Never null here: the folder is new, so this start makes the token.
            var token = (await server.Ready).NewStudioToken!;
            // With redirects followed, the first request would show the page it was sent to
            // instead of the redirect. Cookies are kept so that the sign-in carries over to the
            // last request.
            using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = true });

            using var before = await http.GetAsync(server.DashboardAddress);
            Assert.Equal(System.Net.HttpStatusCode.Redirect, before.StatusCode);
            // The wrong token goes first, which also shows that one failed attempt does not keep
            // the right token from working.
            using var wrong = await http.PostAsync(server.DashboardAddress + "/login", new FormUrlEncodedContent([KeyValuePair.Create("token", "not-it")]));
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, wrong.StatusCode);
            using var signIn = await http.PostAsync(server.DashboardAddress + "/login", new FormUrlEncodedContent([KeyValuePair.Create("token", token)]));
            Assert.True(signIn.StatusCode is System.Net.HttpStatusCode.Redirect or System.Net.HttpStatusCode.SeeOther, signIn.StatusCode.ToString());
            // The same address that redirected before; only the cookie from the sign-in differs.
            using var page = await http.GetAsync(server.DashboardAddress);
            Assert.Equal(System.Net.HttpStatusCode.OK, page.StatusCode);
            Assert.Contains("<html", await page.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task On_loopback_it_answers_uncompressed_even_a_client_that_accepts_gzip()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-embedded-").FullName;
        using (var server = EmbeddedKitServer.Start(folder, _ => { }))
        {
            await server.Ready;
            // With None the handler does not unpack the answer or strip its Content-Encoding
            // header, so the test sees what the server really sent.
            using var http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None });
            foreach (var address in new[] { server.ConsentPublisherAddress, server.RemoteConfigAddress })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                request.Headers.AcceptEncoding.ParseAdd("gzip, deflate");
                using var answer = await http.SendAsync(request);

                Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
                Assert.Empty(answer.Content.Headers.ContentEncoding);
                // Plain JSON begins with a brace, whereas gzip data begins with the byte 0x1F, so
                // this catches a compressed body even if its header were missing.
                Assert.StartsWith("{", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            }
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
        // Start does not throw; the failure comes only through Ready. The exception's type is left
        // open, and the one announced line carries the reason.
        await Assert.ThrowsAnyAsync<Exception>(() => server.Ready);
        Assert.StartsWith("The embedded kit server did not start: ", Assert.Single(lines), StringComparison.Ordinal);
        File.Delete(file);
    }

    /// <summary>
    /// Each name selects a case in the test's switch. "folder" is handled by the default case, so a
    /// new name without a case of its own would be tested as a folder.
    /// </summary>
    public static TheoryData<string> Damage => new() { "truncated", "garbage", "folder" };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task A_damaged_store_is_kept_aside_under_the_UTC_time_and_a_new_one_is_made(string damage)
    {
        var folder = Directory.CreateTempSubdirectory("spindle-embedded-damaged-").FullName;
        var file = Path.Combine(folder, "kit-server", "kit-server.db");
        using (var first = EmbeddedKitServer.Start(folder, _ => { }))
        {
            var running = await first.Ready;
            // Fills the store, so that cutting the file in half takes away real content.
            for (var i = 0; i < 200; i++)
            {
                using var http = new HttpClient();
                await http.GetStringAsync(first.StatsBaseAddress + "progress?game_id=a&gaid=&score=" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // Holds the exact bytes left in the store's place, to compare with the file kept aside;
        // the folder case does not use it.
        byte[] damaged;
        switch (damage)
        {
            case "truncated":
                damaged = File.ReadAllBytes(file)[..(int)(new FileInfo(file).Length / 2)];
                File.WriteAllBytes(file, damaged);
                break;
            case "garbage":
                // A repeatable pattern of 0, 31, 62 and so on, wrapping at 251 (i = 9 gives 279 %
                // 251 = 28). It does not start with SQLite's file header, so it cannot pass for a
                // database.
                damaged = [.. Enumerable.Range(0, 9000).Select(i => (byte)(i * 31 % 251))];
                File.WriteAllBytes(file, damaged);
                break;
            default:
                damaged = [];
                File.Delete(file);
                // A folder now stands where the database file belongs. The file inside it shows
                // later that the folder was moved whole, not emptied.
                Directory.CreateDirectory(file);
                File.WriteAllText(Path.Combine(file, "left-here.txt"), "mine");
                break;
        }

        // A fixed clock makes the kept store's name predictable: 13:05:09 at offset zero becomes
        // T130509Z at its end.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 26, 13, 5, 9, TimeSpan.Zero));
        var lines = new ConcurrentQueue<string>();
        using (var again = EmbeddedKitServer.Start(folder, lines.Enqueue, clock))
        {
            var running = await again.Ready;
            var aside = file + ".damaged-20261226T130509Z";
            // The damage is reported before the usual dashboard and token lines.
            var line = lines.First();
            Assert.StartsWith($"The embedded kit server's store {file} was damaged (", line, StringComparison.Ordinal);
            Assert.EndsWith($"); kept it as {aside} and made a new one.", line, StringComparison.Ordinal);
            // The old token went with the damaged store, so the studio needs a new one, as on a
            // first start.
            Assert.NotNull(running.NewStudioToken);
            using var http = new HttpClient();
            Assert.Equal("OK", await http.GetStringAsync(again.StatsBaseAddress + "progress?game_id=a&gaid=&score=1"));
            if (damage == "folder")
            {
                Assert.Equal("mine", File.ReadAllText(Path.Combine(aside, "left-here.txt")));
            }
            else
            {
                Assert.Equal(damaged, File.ReadAllBytes(aside));
            }
        }

        Directory.Delete(folder, recursive: true);
    }
}
