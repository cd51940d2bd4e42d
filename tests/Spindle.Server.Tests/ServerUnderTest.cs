/*
 * Starts the server inside the test process and gives tests the means to talk to it. StartAsync
 * picks or creates the storage, lays the test's settings over generous defaults, builds and starts
 * the app, and only then constructs the wrapper, since the HTTP client needs the bound address.
 * The request helpers all share that one client, which keeps no cookies, so a test passes the
 * cookie from SignInAsync along by hand. DisposeAsync stops the server before it deletes the
 * folder.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Spindle.Server.Storage;

namespace Spindle.Server.Tests;

/// <summary>
/// A real kit server on Kestrel at 127.0.0.1 on a free port, with its own SQLite folder or PostgreSQL
/// database, its log captured, and a plain HTTP client (no decompression, no cookies) pointed at it.
/// </summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly RunningKitServer _server;
    /// <summary>
    /// The temp folder StartAsync made along with new storage, deleted on disposal. Null when the
    /// caller passed the storage in, which then stays in place for the other server using it.
    /// </summary>
    private readonly string? _folder;

    private ServerUnderTest(RunningKitServer server, CapturedLogs logs, string? folder, string storage, string dataFolder)
    {
        _server = server;
        _folder = folder;
        DataFolder = dataFolder;
        Logs = logs;
        Storage = storage;
        // Redirects are not followed, so tests can assert the redirect itself, and bodies arrive
        // just as the server encoded them.
        Http = new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None, UseCookies = false, AllowAutoRedirect = false })
        {
            BaseAddress = new Uri(server.BaseAddress),
        };
    }

    public string BaseAddress => _server.BaseAddress;

    /// <summary>
    /// Null when this server did not create the studio token, as for the second of two servers on
    /// one database; use the first one's token there.
    /// </summary>
    public string? Token => _server.NewStudioToken;

    public CapturedLogs Logs { get; }

    public string DataFolder { get; }

    public HttpClient Http { get; }

    public IKitStore Store => _server.App.Services.GetRequiredService<IKitStore>();

    /// <summary>The data folder (SQLite) or connection string (PostgreSQL), to start another server on the same store.</summary>
    public string Storage { get; }

    /// <summary>
    /// Without storage it makes a fresh folder or database; with it, the server joins an existing
    /// one. A null time registers no clock here.
    /// </summary>
    public static async Task<ServerUnderTest> StartAsync(string backend, IDictionary<string, string?>? settings = null, string? storage = null, TimeProvider? time = null)
    {
        string? folder = null;
        if (storage is null)
        {
            folder = Directory.CreateTempSubdirectory("spindle-server-test-").FullName;
            storage = backend == Backend.Postgres ? await Backend.NewPostgresDatabaseAsync() : folder;
        }

        // SQLite keeps its data in the storage folder itself. PostgreSQL still needs a data folder
        // beside the database, so one is made if the storage came from the caller.
        var dataFolder = backend == Backend.Sqlite ? storage : folder ?? Directory.CreateTempSubdirectory("spindle-server-test-").FullName;

        var config = new Dictionary<string, string?>
        {
            ["KitServer:DataFolder"] = dataFolder,
            ["KitServer:PostgreSql"] = backend == Backend.Postgres ? storage : "",
            ["KitServer:RequestsPerSecond"] = "100000",
            ["KitServer:RequestBurst"] = "100000",
            ["KitServer:RemoteConfigFetchesPerMinute"] = "100000",
            // Each read of the figures sees what the test just stored; the reuse has its own test.
            ["KitServer:StudioFiguresSeconds"] = "0",
        };
        // Written after the defaults, so a test's setting replaces the one with the same key.
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            config[key] = value;
        }

        var logs = new CapturedLogs();
        var app = KitServer.Build(
            ["--urls", "http://127.0.0.1:0"],
            builder =>
            {
                // A later configuration source wins, so these values override those from sources
                // added before it.
                builder.Configuration.AddInMemoryCollection(config);
                builder.Logging.ClearProviders();
                builder.Logging.AddProvider(logs);
                if (time is not null)
                {
                    // Registered under the static type TimeProvider, so code that asks for a
                    // TimeProvider gets the fake clock.
                    builder.Services.AddSingleton(time);
                }
            });
        var server = await KitServer.StartAsync(app);
        return new ServerUnderTest(server, logs, folder, storage, dataFolder);
    }

    public Task<HttpResponseMessage> GetAsync(string pathAndQuery) => Http.GetAsync(pathAndQuery);

    /// <summary>The dashboard's figures, read with the studio token.</summary>
    public async Task<JsonElement> SummaryAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/dashboard/summary.json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await Http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        // The clone does not depend on the parsed document, so callers can keep the element.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>Signs in with the token as the login form does; the session cookie and the page's form token.</summary>
    public async Task<(string Cookie, string FormToken)> SignInAsync(string token)
    {
        using var response = await Http.PostAsync("/dashboard/login", new FormUrlEncodedContent([new("token", token)]));
        // A successful login answers with a redirect; this stops the test here if the token was
        // refused.
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        // Keeps only the name=value pair before the first semicolon, as a Cookie header takes no
        // attributes.
        var cookie = response.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        using var page = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        page.Headers.Add("Cookie", cookie);
        using var pageResponse = await Http.SendAsync(page);
        var html = await pageResponse.Content.ReadAsStringAsync();
        var marker = "name=\"csrf\" value=\"";
        // The form token is the text between the end of the marker and the next quote.
        // PostFormAsync callers send it back as the csrf field.
        var start = html.IndexOf(marker, StringComparison.Ordinal) + marker.Length;
        return (cookie, html[start..html.IndexOf('"', start)]);
    }

    /// <summary>
    /// A null cookie sends the form without a session, as a login does. The caller disposes the
    /// response.
    /// </summary>
    public async Task<HttpResponseMessage> PostFormAsync(string path, string? cookie, params (string Name, string Value)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (cookie is not null)
        {
            request.Headers.Add("Cookie", cookie);
        }

        return await Http.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server must be down before the folder goes, as it may still hold its database file
        // open.
        await _server.DisposeAsync();
        if (_folder is not null)
        {
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
