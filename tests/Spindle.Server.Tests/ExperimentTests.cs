// The server under test runs on Kestrel; the clients that talk to it here read the real clock too.
#pragma warning disable RS0030
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Spindle.Server.Tests;

/// <summary>Experiments defined, started, stopped and rolled out on the dashboard, as the remote-value fetch answers them.</summary>
public sealed class ExperimentTests
{
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Each_install_gets_its_hashed_variant_s_values_kept_until_the_experiment_stops_and_a_rolled_out_variant_becomes_the_plain_values(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        var (cookie, csrf) = await server.SignInAsync(server.Token!);
        // The "path" field is not sent; PostAsync takes it out and uses it as the page to post to.
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "set"), ("key", "inter_delay"), ("type", "number"), ("value", "30"), ("path", "/dashboard/remote-values"));
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "set"), ("key", "greeting"), ("type", "text"), ("value", "hi"), ("path", "/dashboard/remote-values"));
        // A sets nothing and acts as the control. B and C both change inter_delay, and each adds a
        // key that has no plain value.
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "define"), ("name", "pacing"), ("share", "60"), ("variants", "3"), ("values_A", ""), ("values_B", "inter_delay = 45\nfirst_inter_delay = 90"), ("values_C", "inter_delay = 20\ndaily_cap = true"));
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "start"), ("name", "pacing"));

        // Ids are the first 32 hex digits of the hashes of 0 to 59, so each run uses the same
        // well-spread installs.
        var installs = Enumerable.Range(0, 60).Select(i => Convert.ToHexStringLower(SHA256.HashData(BitConverter.GetBytes(i)))[..32]).ToList();
        var seen = new Dictionary<string, int>();
        foreach (var install in installs)
        {
            var answer = await FetchAsync(server, install);
            var expected = ExpectedVariant("pacing", install, 0.6, 3);
            // A dictionary key cannot be null, so "-" counts the installs outside the share.
            seen[expected ?? "-"] = seen.GetValueOrDefault(expected ?? "-") + 1;
            // A and the installs outside the share both land in the last arm, since both get the
            // plain values. Only kit_experiments tells them apart.
            var (delay, first, cap) = expected switch
            {
                "B" => ("45", "90", null),
                "C" => ("20", null, "true"),
                _ => ("30", (string?)null, (string?)null),
            };
            // Raw JSON text is compared, so a number sent as the string "45" would fail.
            Assert.Equal(delay, answer.GetProperty("inter_delay").GetRawText());
            Assert.Equal(first, answer.TryGetProperty("first_inter_delay", out var f) ? f.GetRawText() : null);
            Assert.Equal(cap, answer.TryGetProperty("daily_cap", out var c) ? c.GetRawText() : null);
            Assert.Equal("hi", answer.GetProperty("greeting").GetString());
            Assert.Equal(expected is null ? null : "pacing=" + expected, answer.TryGetProperty("kit_experiments", out var k) ? k.GetString() : null);
        }

        // Every kind of answer was met, and each install in the share has its assignment stored once.
        Assert.True(seen.Keys.Order().SequenceEqual(["-", "A", "B", "C"]), string.Join(",", seen));
        // Installs outside the share leave no row: with 24 of them, 36 rows are expected.
        Assert.Equal(60 - seen["-"], (await StoreRows.QueryAsync(server, "SELECT * FROM experiment_assignments WHERE experiment = 'pacing'")).Count);
        var inB = installs.First(i => ExpectedVariant("pacing", i, 0.6, 3) == "B");
        // A repeated fetch must give the same variant and, as the next count shows, add no second
        // row.
        Assert.Equal("pacing=B", (await FetchAsync(server, inB)).GetProperty("kit_experiments").GetString());
        Assert.Equal(60 - seen["-"], (await StoreRows.QueryAsync(server, "SELECT * FROM experiment_assignments")).Count);

        // Without an install id, or stopped: the plain values.
        Assert.Equal("{\"greeting\":\"hi\",\"inter_delay\":30}", await (await server.GetAsync("/remote-config")).Content.ReadAsStringAsync());
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "stop"), ("name", "pacing"));
        Assert.False((await FetchAsync(server, inB)).TryGetProperty("kit_experiments", out _));

        await PostAsync(server, cookie, ("csrf", csrf), ("action", "rollout"), ("name", "pacing"), ("variant", "B"));
        // The install that had B, another install and a request without an id must all get the
        // same answer now.
        foreach (var install in new[] { inB, installs[0], "" })
        {
            var answer = await FetchAsync(server, install);
            // B's 45 has replaced the plain 30 and its extra key has joined the plain values. No
            // kit_experiments is sent, as nothing is being assigned any more.
            Assert.Equal("{\"first_inter_delay\":90,\"greeting\":\"hi\",\"inter_delay\":45}", answer.GetRawText());
        }

        var state = await StoreRows.QueryAsync(server, "SELECT state, rolled_out FROM experiments");
        Assert.Equal(("rolled out", "B"), ((string)state[0][0]!, (string)state[0][1]!));
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Definitions_that_the_game_could_not_use_are_refused_with_the_reason(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        // The low answer limit lets the "too large" case exceed it with one value of 300
        // characters.
        await using var server = await ServerUnderTest.StartAsync(backend, new Dictionary<string, string?> { ["KitServer:RemoteConfigMaxAnswerBytes"] = "300" });
        var (cookie, csrf) = await server.SignInAsync(server.Token!);
        // Defined up front for the "taken name" case, and for the clash on inter_delay further
        // down.
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "define"), ("name", "first"), ("share", "100"), ("variants", "2"), ("values_B", "inter_delay = 45"));
        // Each case breaks one rule and keeps its other fields valid, so the expected message
        // shows which check refused it.
        var cases = new (string Why, (string, string)[] Fields, string Message)[]
        {
            ("bad name", [("name", "Pacing Test"), ("share", "50"), ("variants", "2"), ("values_B", "k = 1")], "name must be"),
            ("no share", [("name", "x"), ("share", "0"), ("variants", "2"), ("values_B", "k = 1")], "share of installs"),
            ("five variants", [("name", "x"), ("share", "50"), ("variants", "5"), ("values_B", "k = 1")], "2 to 4 variants"),
            ("no values", [("name", "x"), ("share", "50"), ("variants", "2")], "No variant sets a value"),
            ("not a pair", [("name", "x"), ("share", "50"), ("variants", "2"), ("values_B", "inter_delay 45")], "is not key = value"),
            ("reserved key", [("name", "x"), ("share", "50"), ("variants", "2"), ("values_B", "kit_experiments = a")], "set by the server"),
            ("too large", [("name", "x"), ("share", "50"), ("variants", "2"), ("values_B", "k = " + new string('v', 300))], "more than the 300"),
            ("taken name", [("name", "first"), ("share", "50"), ("variants", "2"), ("values_B", "k = 1")], "exists"),
        };
        foreach (var (why, fields, message) in cases)
        {
            using var response = await server.PostFormAsync("/dashboard/experiments", cookie, [("csrf", csrf), ("action", "define"), .. fields]);
            Assert.True(response.StatusCode == HttpStatusCode.BadRequest, why);
            // Decoded first, because the page may carry characters of the message as HTML
            // entities.
            Assert.Contains(message, WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        }

        // One running experiment per remote value; without the form token nothing changes.
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "define"), ("name", "second"), ("share", "100"), ("variants", "2"), ("values_B", "inter_delay = 60"));
        await PostAsync(server, cookie, ("csrf", csrf), ("action", "start"), ("name", "first"));
        // Defining a second experiment on inter_delay is allowed; the conflict is refused only
        // when it is started while the first runs.
        using (var clash = await server.PostFormAsync("/dashboard/experiments", cookie, ("csrf", csrf), ("action", "start"), ("name", "second")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, clash.StatusCode);
            Assert.Contains("running on the same remote values", WebUtility.HtmlDecode(await clash.Content.ReadAsStringAsync()), StringComparison.Ordinal);
        }

        // Sent with a valid cookie but no csrf field. The final query shows that the experiment is
        // still running.
        using (var forged = await server.PostFormAsync("/dashboard/experiments", cookie, ("action", "stop"), ("name", "first")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        }

        // Also proves that none of the refused definitions was stored. Descending names put
        // "second" before "first".
        Assert.Equal(["second:defined", "first:running"], (await StoreRows.QueryAsync(server, "SELECT name, state FROM experiments ORDER BY name DESC")).Select(r => $"{r[0]}:{r[1]}"));
    }

    /// <summary>The agreed assignment, written out again here: SHA-256 of "experiment:install", the first 8 bytes big-endian over 2^64.</summary>
    internal static string? ExpectedVariant(string experiment, string install, double share, int variants)
    {
        // Kept independent of the server's code, so a change to the server's hashing would fail
        // the test instead of moving both sides together.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(experiment + ":" + install));
        ulong first = 0;
        for (var i = 0; i < 8; i++)
        {
            // Each step shifts the earlier bytes up, so the hash's first byte ends as the highest.
            first = (first << 8) | hash[i];
        }

        var u = (double)first / Math.Pow(2, 64);
        // At or above the share there is no variant; below it, the share is cut into equal slices.
        // With share 0.6 and 3 variants, u = 0.1 gives 0.5, so A, and u = 0.5 gives 2.5, so C.
        return u < share ? ((char)('A' + (int)Math.Floor(u / share * variants))).ToString() : null;
    }

    internal static async Task PostAsync(ServerUnderTest server, string cookie, params (string Name, string Value)[] fields)
    {
        // When no field is named "path", FirstOrDefault returns a default tuple whose Value is
        // null, and the experiments page is used.
        var path = fields.FirstOrDefault(f => f.Name == "path").Value ?? "/dashboard/experiments";
        using var response = await server.PostFormAsync(path, cookie, [.. fields.Where(f => f.Name != "path")]);
        // An accepted form answers with a redirect and a refused one with an error page, whose
        // text goes into the failure message.
        Assert.True(response.StatusCode == HttpStatusCode.Redirect, $"{path} {string.Join(" ", fields.Select(f => f.Value))}: {response.StatusCode} {await response.Content.ReadAsStringAsync()}");
    }

    internal static async Task<JsonElement> FetchAsync(ServerUnderTest server, string install)
    {
        // An empty id leaves the parameter out altogether, which is how a client without an
        // install id asks.
        using var response = await server.GetAsync("/remote-config" + (install.Length > 0 ? "?install_id=" + install : ""));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Clone gives the caller an element that does not depend on the lifetime of the parsed
        // document.
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }
}
