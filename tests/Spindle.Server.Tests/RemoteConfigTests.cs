// The server under test runs on Kestrel and the real clock; so do the clients that talk to it here.
#pragma warning disable RS0030
using System.Net;
using Spindle.Engine;
using Spindle.Kit.Platform;
using Spindle.Platform.Desktop.Analytics;
using Spindle.Server.Storage;
using Spindle.Testing;

namespace Spindle.Server.Tests;

/// <summary>The desktop remote configuration, as the game ships it, against the server; and the studio's editor.</summary>
public sealed class RemoteConfigTests
{
    /// <summary>
    /// Follows values all the way from the editor's form through the server to the desktop client,
    /// then deletes one and checks that it disappears there too.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Values_set_in_the_dashboard_reach_the_desktop_client_with_their_types(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        var (cookie, form) = await server.SignInAsync(server.Token!);
        // Covers the three types the editor takes. The client is read through StringValue below,
        // so each value must come back with the spelling it was entered with: 2.5 as "2.5", 10 as
        // "10".
        foreach (var (key, type, value) in new[] { ("max_placement", "text", "banner,inter"), ("rate_review_delay", "number", "2.5"), ("facebook_login_button_enable", "bool", "true"), ("adShowCap_unit", "number", "10") })
        {
            // The form token from the sign-in has to go with each post, next to the session
            // cookie. A saved value is answered with a redirect, a refused one with 400.
            using var saved = await server.PostFormAsync("/dashboard/remote-values", cookie, ("csrf", form), ("action", "set"), ("key", key), ("type", type), ("value", value));
            Assert.Equal(HttpStatusCode.Redirect, saved.StatusCode);
        }

        using var client = new ClientUnderTest(server.BaseAddress);
        await client.Config.FetchAsync(TimeSpan.Zero);
        // A fetch only brings the values in; they are read after ActivateAsync has put them to
        // use, so the two calls stay in this order.
        Assert.True(await client.Config.ActivateAsync());
        Assert.Equal(LastFetchStatus.Success, client.Config.Info.LastFetchStatus);
        Assert.Equal("banner,inter", client.Config.GetValue("max_placement").StringValue);
        Assert.Equal("2.5", client.Config.GetValue("rate_review_delay").StringValue);
        Assert.Equal("true", client.Config.GetValue("facebook_login_button_enable").StringValue);
        Assert.Equal("10", client.Config.GetValue("adShowCap_unit").StringValue);
        Assert.Equal(RemoteConfigValueSource.Remote, client.Config.GetValue("max_placement").Source);
        Assert.False(client.Log.ContainsText("skipped"));

        // Deleted in the editor: gone at the next fetch.
        using (var deleted = await server.PostFormAsync("/dashboard/remote-values", cookie, ("csrf", form), ("action", "delete"), ("key", "max_placement")))
        {
            Assert.Equal(HttpStatusCode.Redirect, deleted.StatusCode);
        }

        await client.Config.FetchAsync(TimeSpan.Zero);
        await client.Config.ActivateAsync();
        // The value from the first fetch must not linger. With nothing remote left for the key,
        // its source falls back to Static.
        Assert.Equal(RemoteConfigValueSource.Static, client.Config.GetValue("max_placement").Source);
    }

    /// <summary>
    /// Near misses as well as plain errors: a decimal comma, NaN, which .NET can parse as a double
    /// but JSON has no number for, and "True" with a capital, as .NET writes it. The last entry has
    /// an unknown type, so its value does not matter.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "number", "2,5", "is not a number" },
        { "number", "NaN", "is not a number" },
        { "bool", "True", "is not true or false" },
        { "colour", "red", "unknown type" },
    };

    /// <summary>
    /// The editor answers 400 with the reason in the page, and the store stays empty.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(BadValues))]
    public async Task Values_of_the_wrong_type_are_refused_in_the_editor_and_nothing_changes(string type, string value, string message)
    {
        await using var server = await ServerUnderTest.StartAsync(Backend.Sqlite);
        var (cookie, form) = await server.SignInAsync(server.Token!);
        using var response = await server.PostFormAsync("/dashboard/remote-values", cookie, ("csrf", form), ("action", "set"), ("key", "k"), ("type", type), ("value", value));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Empty(await server.Store.GetRemoteValuesAsync(default));
    }

    /// <summary>
    /// Ties the server's limit to the client's own setting: the sizes come from MaxAnswerBytes,
    /// while the expected message names 1048576. Changing the cap on one side only makes this fail.
    /// </summary>
    [Fact]
    public async Task The_server_keeps_the_answer_within_the_clients_size_cap()
    {
        var cap = new RemoteConfigSettings().MaxAnswerBytes;
        await using var server = await ServerUnderTest.StartAsync(Backend.Sqlite);
        var (cookie, form) = await server.SignInAsync(server.Token!);
        // Just over half the cap: 524288 + 10 = 524298 characters. One such value fits, but two
        // make 1048596, which is 20 over before names and punctuation are added.
        var big = new string('a', (cap / 2) + 10);
        using (var first = await server.PostFormAsync("/dashboard/remote-values", cookie, ("csrf", form), ("action", "set"), ("key", "a"), ("type", "text"), ("value", big)))
        {
            Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        }

        using (var second = await server.PostFormAsync("/dashboard/remote-values", cookie, ("csrf", form), ("action", "set"), ("key", "b"), ("type", "text"), ("value", big)))
        {
            Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
            Assert.Contains("more than the 1048576 the game accepts", await second.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }

        using var client = new ClientUnderTest(server.BaseAddress);
        await client.Config.FetchAsync(TimeSpan.Zero);
        await client.Config.ActivateAsync();
        // Refusing the second value leaves the first in place, and the answer is still small
        // enough for the client to take.
        Assert.Equal(big, client.Config.GetValue("a").StringValue);
        Assert.Equal(RemoteConfigValueSource.Static, client.Config.GetValue("b").Source);
    }

    /// <summary>
    /// With one fetch a minute allowed, the first succeeds and the second is refused. The client
    /// must report the failure and go on serving what it has activated.
    /// </summary>
    [Fact]
    public async Task Past_the_per_minute_fetch_limit_the_client_sees_a_failed_fetch_and_keeps_its_values()
    {
        await using var server = await ServerUnderTest.StartAsync(Backend.Sqlite, new Dictionary<string, string?> { ["KitServer:RemoteConfigFetchesPerMinute"] = "1" });
        // Written straight to the store, without the dashboard. The store holds JSON text, so the
        // quotes belong to the value, and the client hands it out as a plain v.
        await server.Store.SetRemoteValueAsync(new RemoteValue("k", "\"v\""), 0, default);
        using var client = new ClientUnderTest(server.BaseAddress);
        await client.Config.FetchAsync(TimeSpan.Zero);
        await client.Config.ActivateAsync();
        // The client's own interval is zero, so this fetch does go out and the refusal comes from
        // the server.
        await Assert.ThrowsAsync<RemoteConfigFetchException>(() => client.Config.FetchAsync(TimeSpan.Zero));
        Assert.Equal(LastFetchStatus.Failure, client.Config.Info.LastFetchStatus);
        Assert.Equal("v", client.Config.GetValue("k").StringValue);
        // A plain request shows what the client was answered: 429 with a Retry-After header.
        using var limited = await server.GetAsync(KitPaths.RemoteConfig);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.True(limited.Headers.Contains("Retry-After"));
    }

    /// <summary>The shipped desktop client with no fetch interval, so a test can fetch twice.</summary>
    private sealed class ClientUnderTest : IDisposable
    {
        /// <summary>
        /// Created and disposed by this class, as is the log below. Both use real time or real
        /// resources, so each test holds the client in a using.
        /// </summary>
        private readonly WebRequestService _web = new(TimeProvider.System);
        private readonly EngineLog _log;

        public ClientUnderTest(string baseAddress)
        {
            // The sink is made first because the log writes into it, and the log before Config,
            // which takes it. Tests read the captured text through Log.
            Log = new CaptureLogSink();
            _log = new EngineLog(Log);
            Config = new DesktopRemoteConfig(new RemoteConfigSettings { Address = baseAddress + KitPaths.RemoteConfig, MinimumFetchIntervalSeconds = 0 }, _web, TimeProvider.System, _log);
        }

        public DesktopRemoteConfig Config { get; }

        public CaptureLogSink Log { get; }

        public void Dispose()
        {
            _web.Dispose();
            _log.Dispose();
        }
    }
}
