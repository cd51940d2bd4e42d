// The server under test runs on Kestrel and the real clock; so do the clients that talk to it here.
#pragma warning disable RS0030
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json;
using Spindle.Engine;
using Spindle.Server.Storage;

namespace Spindle.Server.Tests;

/// <summary>Each game-facing endpoint's wire format, on SQLite and on PostgreSQL.</summary>
public sealed class GameEndpointsTests
{
    /// <summary>
    /// Two paths times three encodings make six requests against one server. Item names are
    /// compared as an ordered list, so a renamed, missing or reordered item fails, not just a
    /// broken body.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Consent_documents_are_served_plain_and_compressed_as_the_kit_reads_them(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        foreach (var path in new[] { KitPaths.ConsentMaker, KitPaths.ConsentPublisher })
        {
            foreach (var encoding in new[] { "", "gzip", "deflate" })
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, path);
                if (encoding.Length > 0)
                {
                    request.Headers.AcceptEncoding.ParseAdd(encoding);
                }

                using var response = await server.Http.SendAsync(request);
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                // Joining an absent header's values gives an empty string, so one comparison
                // covers the uncompressed case too. It relies on the client not decompressing by
                // itself: a handler that did would strip Content-Encoding, and this assert would
                // fail.
                Assert.Equal(encoding, string.Join(",", response.Content.Headers.ContentEncoding));
                var raw = await response.Content.ReadAsStreamAsync();
                // HTTP's "deflate" is the zlib format, with a header and checksum around the data.
                // ZLibStream reads that; DeflateStream expects the bare data and would fail on it.
                Stream body = encoding switch
                {
                    "gzip" => new GZipStream(raw, CompressionMode.Decompress),
                    "deflate" => new ZLibStream(raw, CompressionMode.Decompress),
                    _ => raw,
                };
                using var document = await JsonDocument.ParseAsync(body);
                var names = document.RootElement.GetProperty("data").EnumerateArray().Select(i => i.GetProperty("name").GetString() ?? "").ToArray();
                Assert.Equal(["main_text", "analytics_text", "ads_text", "links_to_partners"], names);
            }
        }

        // The kit's own web request (it accepts gzip and deflate) reads the same document.
        using var web = new WebRequestService(TimeProvider.System);
        // The address is joined as plain text. Send only starts the request, so the code and text
        // are read after Completion has been awaited.
        using var kitRequest = web.Get(server.BaseAddress + KitPaths.ConsentMaker);
        kitRequest.Send();
        await kitRequest.Completion;
        Assert.Equal(200, kitRequest.ResponseCode);
        Assert.Contains("\"main_text\"", kitRequest.Text, StringComparison.Ordinal);
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task An_edited_consent_file_is_served_at_once_and_a_broken_one_is_refused_not_served(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // This is the file behind the ConsentMaker path, in the running server's own data folder.
        var file = Path.Combine(server.DataFolder, "consent", "gdpr_game_data_qvl.json");
        // Nothing restarts or waits between this write and the fetch, so a server that kept the
        // text it read earlier would fail here.
        await File.WriteAllTextAsync(file, """{"data":[{"name":"main_text","text":"Edited"}]}""");
        Assert.Contains("Edited", await server.Http.GetStringAsync(KitPaths.ConsentMaker), StringComparison.Ordinal);

        await File.WriteAllTextAsync(file, "{not json");
        // The last good text ("Edited") must not be served in place of the broken file: the answer
        // is 503.
        using var broken = await server.GetAsync(KitPaths.ConsentMaker);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, broken.StatusCode);
        // The log line has to give the full path as well as the reason, so the studio can find the
        // file to mend.
        Assert.Contains(server.Logs.Lines, l => l.Message.Contains(file, StringComparison.Ordinal) && l.Message.Contains("not valid JSON", StringComparison.Ordinal));
        // The broken file is left exactly as written. Replacing it with a default would destroy
        // the studio's edit.
        Assert.Equal("{not json", await File.ReadAllTextAsync(file));
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Stats_requests_are_stored_with_their_pairs_in_order_the_identifiers_and_the_time(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);

        // As the stats client writes them: base pairs, the submit's pairs, True/False for booleans.
        string[] queries =
        [
            "/games/progress?game_id=com.spindle.game&gaid=38400000-8cf0-11bd-b23e-10b96e40000d&score=120&is_new_record=True",
            "/games/progress?game_id=com.spindle.game&gaid=&type=fb_login&is_new_record=True",
            "/games/progress?game_id=com.other&gaid=&score=7&amount=3&is_new_record=False",
        ];
        using var web = new WebRequestService(TimeProvider.System);
        // Each request is completed before the next is sent, which makes the stored order
        // predictable for the indexed asserts below.
        foreach (var query in queries)
        {
            using var request = web.Get(server.BaseAddress + query);
            request.Send();
            await request.Completion;
            Assert.Equal(200, request.ResponseCode);
            Assert.Equal("OK", request.Text);
        }

        // The store hands back the newest row first. Reversing restores the order of sending, so
        // stored[0] belongs to the first query. The limit of 10 leaves room for an unexpected
        // fourth row to show up in the count.
        var stored = (await server.Store.GetStatsAsync(10, default)).Reverse().ToArray();
        Assert.Equal(3, stored.Length);
        Assert.Equal("com.spindle.game", stored[0].AppId);
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", stored[0].Gaid);
        // game_id and gaid move to fields of their own and leave the pairs. score and
        // is_new_record stay in the pairs as the text that was sent and are also parsed: "120" is
        // kept, and Score is 120.
        Assert.Equal([new("score", "120"), new("is_new_record", "True")], stored[0].Pairs);
        Assert.Equal(120, stored[0].Score);
        Assert.True(stored[0].IsNewRecord);
        Assert.Equal("", stored[1].Gaid);
        Assert.Equal([new("type", "fb_login"), new("is_new_record", "True")], stored[1].Pairs);
        // A request without a score stores null, not 0, which would read as a real match with no
        // points.
        Assert.Null(stored[1].Score);
        Assert.Equal([new("score", "7"), new("amount", "3"), new("is_new_record", "False")], stored[2].Pairs);
        Assert.False(stored[2].IsNewRecord);
        // The server stamps the time itself, as the queries carry none. The upper bound is read
        // after the requests, so a stamp in seconds or in local time would fall outside the range.
        Assert.All(stored, s => Assert.InRange(DateTimeOffset.FromUnixTimeMilliseconds(s.ReceivedAtMs), TimeProvider.System.GetUtcNow().AddMinutes(-5), TimeProvider.System.GetUtcNow()));

        var summary = await server.SummaryAsync(server.Token!);
        Assert.Equal(3, summary.GetProperty("statsCount").GetInt64());
        var apps = summary.GetProperty("matchesPerApp").EnumerateArray().ToDictionary(a => a.GetProperty("key").GetString()!, a => a.GetProperty("count").GetInt64());
        // com.spindle.game sent two requests but counts one match: the fb_login row has no score,
        // so it adds to statsCount only. That is why the total is 3 and the matches add up to 2.
        Assert.Equal(new Dictionary<string, long> { ["com.spindle.game"] = 1, ["com.other"] = 1 }, apps);
    }

    /// <summary>
    /// Crosses the five policy cases with both backends, giving ten rows. The backend comes first
    /// in each row, so the test can skip the PostgreSQL rows alone when that database is not
    /// available.
    /// </summary>
    public static TheoryData<string, string, bool, string, string, bool> VpnCases()
    {
        // policy: accept without tunnel, ids "listed-gaid", packages "com.listed"
        (string Name, bool Tunnel, string Package, string Gaid, bool Valid)[] cases =
        [
            ("no tunnel", false, "com.any", "any-gaid", true),
            ("tunnel, unlisted", true, "com.any", "any-gaid", false),
            ("tunnel, listed identifier", true, "com.any", "listed-gaid", true),
            ("tunnel, listed package", true, "com.listed", "", true),
            ("tunnel, empty identifier is never listed", true, "com.any", "", false),
        ];
        var data = new TheoryData<string, string, bool, string, string, bool>();
        foreach (var backend in new[] { Backend.Sqlite, Backend.Postgres })
        {
            foreach (var c in cases)
            {
                data.Add(backend, c.Name, c.Tunnel, c.Package, c.Gaid, c.Valid);
            }
        }

        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(VpnCases))]
    public async Task The_vpn_check_answers_by_the_studios_policy_and_stores_each_check(string backend, string name, bool tunnel, string package, string gaid, bool valid)
    {
        // The name only labels the case in the test output; the discard marks it as unused on
        // purpose.
        _ = name;
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // The policy is written to the store after the server has started, so the answer must
        // follow what the store holds now, not what was there at startup.
        await server.Store.SetVpnPolicyAsync(new VpnPolicy(true, ["listed-gaid"], ["com.listed"]), default);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/c/s?package={package}&gaid={gaid}");
        // The client reports its tunnel in this header; the query carries only the package and the
        // identifier.
        request.Headers.Add("vd", tunnel ? "true" : "false");
        using var response = await server.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal(valid, answer.RootElement.GetProperty("isValidUser").GetBoolean());
        var summary = await server.SummaryAsync(server.Token!);
        // The server is new and has had one check, so exactly one of the two counters is 1. A
        // refused check is recorded as well as an accepted one.
        Assert.Equal(valid ? 1 : 0, summary.GetProperty("vpnAccepted").GetInt64());
        Assert.Equal(valid ? 0 : 1, summary.GetProperty("vpnRefused").GetInt64());
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Without_the_no_tunnel_rule_players_without_a_tunnel_are_refused_too(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // With the rule off and both lists empty, nothing is left that could accept a player, so
        // even a request that reports no tunnel is refused.
        await server.Store.SetVpnPolicyAsync(new VpnPolicy(false, [], []), default);
        using var request = new HttpRequestMessage(HttpMethod.Get, "/c/s?package=com.any&gaid=g");
        request.Headers.Add("vd", "false");
        using var response = await server.Http.SendAsync(request);
        Assert.Equal("{\"isValidUser\":false}", await response.Content.ReadAsStringAsync());
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task An_events_batch_is_stored_whole_and_counted_per_name(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // The entries differ on purpose: parameters of three JSON types, a time with fractions and
        // an offset, and an event with no params that is older than those before it. None of this
        // may cause a refusal.
        var batch = """
            [
              {"name": "match_end", "params": {"score": 42, "new_record": true, "skin": "neon"}, "time": "2026-12-25T10:00:00Z"},
              {"name": "match_end", "params": {"score": 7}, "time": "2026-12-25T10:01:00.123+01:00"},
              {"name": "app_open", "time": "2026-12-25T09:59:00Z"}
            ]
            """;
        using var response = await server.Http.PostAsync("/events?game_id=com.spindle.game", new StringContent(batch, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"stored\":3}", await response.Content.ReadAsStringAsync());
        var summary = await server.SummaryAsync(server.Token!);
        var perName = summary.GetProperty("eventsPerName").EnumerateArray().ToDictionary(e => e.GetProperty("key").GetString()!, e => e.GetProperty("count").GetInt64());
        // ToDictionary throws on a repeated key, so each name must come as one total. The
        // comparison ignores order, which leaves the server free to sort the names.
        Assert.Equal(new Dictionary<string, long> { ["match_end"] = 2, ["app_open"] = 1 }, perName);
    }
}
