// The server under test runs on Kestrel; the clients that talk to it here read the real clock too.
#pragma warning disable RS0030
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Spindle.Server.Storage;

namespace Spindle.Server.Tests;

/// <summary>Install ids on events and fetches, the upgrade that adds them, and the erasure of one id's rows.</summary>
public sealed class InstallDataTests
{
    /// <summary>
    /// A well-formed install id is exactly 32 lowercase hexadecimal digits without dashes.
    /// </summary>
    public const string Install = "0123456789abcdef0123456789abcdef";
    public const string OtherInstall = "fedcba9876543210fedcba9876543210";
    /// <summary>
    /// An advertising id has dashes, which lets the server tell it from an install id and refuse it
    /// where only an install id will do.
    /// </summary>
    public const string Gaid = "38400000-8cf0-11bd-b23e-10b96e40000d";

    /// <summary>
    /// Builds a store at schema step 3 by hand and fills it, then starts the server on it, so the
    /// remaining steps run over existing rows.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task A_store_of_the_previous_schema_keeps_its_rows_and_new_events_carry_their_install_id(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        var postgres = backend == Backend.Postgres;
        var folder = Directory.CreateTempSubdirectory("spindle-upgrade-").FullName;
        // The storage argument is a connection string on PostgreSQL and the data folder on SQLite.
        var storage = postgres ? await Backend.NewPostgresDatabaseAsync() : folder;
        var at = TimeProvider.System.GetUtcNow().AddDays(-1).ToUnixTimeMilliseconds();
        // The file name must be the one the server opens in its data folder, or the server would
        // start on an empty store and the old rows would seem lost. Without pooling, disposing the
        // connection really closes the file before the server opens it.
        await using (var connection = postgres ? (DbConnection)new NpgsqlConnection(storage) : new SqliteConnection("Data Source=" + Path.Combine(folder, "kit-server.db") + ";Pooling=False"))
        {
            await connection.OpenAsync();
            async Task RunAsync(string sql)
            {
                await using var command = connection.CreateCommand();
                command.CommandText = sql;
                await command.ExecuteNonQueryAsync();
            }

            // The three steps the previous server had, and what it stored.
            await RunAsync("CREATE TABLE schema_version (version INTEGER NOT NULL)");
            // Takes the first three steps from the server's own migrations and numbers them from
            // 1, as the index starts at 0. Each version is recorded after its statements, so the
            // table ends with rows 1, 2 and 3, and the server has only the later steps to run.
            foreach (var (statements, version) in Schema.Migrations(postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT", postgres).Take(3).Select((s, i) => (s, i + 1)))
            {
                foreach (var statement in statements)
                {
                    await RunAsync(statement);
                }

                await RunAsync(string.Create(CultureInfo.InvariantCulture, $"INSERT INTO schema_version (version) VALUES ({version})"));
            }

            // The doubled braces come out as a plain {} in the SQL, an empty parameter object.
            await RunAsync(string.Create(CultureInfo.InvariantCulture, $"INSERT INTO events (received_at, app_id, name, params, client_time) VALUES ({at}, 'com.a', 'old', '{{}}', 't'), ({at}, 'com.a', 'old', '{{}}', 't')"));
            await RunAsync(string.Create(CultureInfo.InvariantCulture, $"INSERT INTO stats (received_at, app_id, gaid, pairs, score, is_new_record) VALUES ({at}, 'com.a', 'g', '[]', 7, 1)"));
            // Integer division turns the millisecond time into a whole day number. The total of 2
            // has to agree with the two event rows inserted above, since the summary is later
            // expected to report 2 for "old".
            await RunAsync(string.Create(CultureInfo.InvariantCulture, $"INSERT INTO event_days (day, name, slot, events, updated_at) VALUES ({at / Schema.DayMs}, 'old', 0, 2, {at})"));
        }

        await using var server = await ServerUnderTest.StartAsync(backend, storage: storage);
        Assert.Equal(HttpStatusCode.OK, (await PostEventsAsync(server, "install_id=" + Install, "new")).StatusCode);
        // A client that sends no install_id at all is still accepted.
        Assert.Equal(HttpStatusCode.OK, (await PostEventsAsync(server, "", "older_peer")).StatusCode);

        // Rows from before the upgrade and new rows without an id both read as empty text, not
        // null, so queries have one form of "no id" to deal with.
        var events = await StoreRows.QueryAsync(server, "SELECT name, install_id FROM events ORDER BY id");
        Assert.Equal([("old", ""), ("old", ""), ("new", Install), ("older_peer", "")], events.Select(r => ((string)r[0]!, (string)r[1]!)));
        Assert.Single(await StoreRows.QueryAsync(server, "SELECT * FROM stats"));
        var summary = await server.SummaryAsync(server.Token!);
        Assert.Equal(2, summary.GetProperty("eventsPerName").EnumerateArray().Single(e => e.GetProperty("key").GetString() == "old").GetProperty("count").GetInt64());
        Directory.Delete(folder, recursive: true);
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task A_malformed_install_id_is_refused_on_events_and_answered_with_the_plain_values_on_a_fetch(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // Each value breaks the format in its own way: no digits, capitals, 31 digits, 33 digits,
        // a letter beyond f, and an advertising id with dashes.
        string[] malformed = ["", "0123456789ABCDEF0123456789ABCDEF", "0123456789abcdef0123456789abcde", "0123456789abcdef0123456789abcdef0", "0123456789abcdef0123456789abcdeg", "38400000-8cf0-11bd-b23e-10b96e40000d"];
        foreach (var id in malformed)
        {
            // The first value sends the parameter with nothing after it. That is refused, although
            // leaving the parameter out is allowed.
            using var refused = await PostEventsAsync(server, "install_id=" + Uri.EscapeDataString(id), "e");
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
            Assert.Contains("install_id", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
            using var fetched = await server.GetAsync("/remote-config?install_id=" + Uri.EscapeDataString(id));
            Assert.Equal(HttpStatusCode.OK, fetched.StatusCode);
            // A bad id must not cost the game its configuration, so the fetch still succeeds. On
            // this new server the plain values are an empty object.
            Assert.Equal("{}", await fetched.Content.ReadAsStringAsync());
        }

        // Both values are well formed here; the repetition alone gets the request refused.
        using var twice = await PostEventsAsync(server, $"install_id={Install}&install_id={Install}", "e");
        Assert.Equal(HttpStatusCode.BadRequest, twice.StatusCode);
        // Checked after all the refusals, so a request that was answered 400 but stored its events
        // anyway would show here.
        Assert.Empty(await StoreRows.QueryAsync(server, "SELECT * FROM events"));
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task An_erasure_leaves_no_row_of_the_id_in_the_store_only_the_audit_row_and_the_figures_without_ids(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        var token = server.Token!;

        // The install and the advertising id of one player, and another player beside them.
        foreach (var (install, gaid) in new[] { (Install, Gaid), (OtherInstall, "other-gaid") })
        {
            // Two names give each player two event rows. With the requests below, a player also
            // gets one stats row, one VPN check and one experiment assignment.
            using var events = await PostEventsAsync(server, "install_id=" + install, "level_complete", "ad_impression");
            Assert.Equal(HttpStatusCode.OK, events.StatusCode);
            using var stat = await server.GetAsync($"/games/progress?game_id=com.a&gaid={gaid}&score=12&is_new_record=True");
            Assert.Equal(HttpStatusCode.OK, stat.StatusCode);
            using var vpn = new HttpRequestMessage(HttpMethod.Get, $"/c/s?package=com.a&gaid={gaid}");
            vpn.Headers.Add("vd", "false");
            using var vpnAnswer = await server.Http.SendAsync(vpn);
            Assert.Equal(HttpStatusCode.OK, vpnAnswer.StatusCode);
            await server.Store.AssignAsync("pacing", install, "B", 1, default);
        }

        // Taken while both players' rows exist, as the baseline for the figures compared at the
        // end.
        var before = await server.SummaryAsync(token);

        // The export first: the same rows the erasure removes.
        using (var export = await SendAsync(server, HttpMethod.Get, "/dashboard/export?id=" + Install, token, null))
        {
            Assert.Equal(HttpStatusCode.OK, export.StatusCode);
            var rows = JsonDocument.Parse(await export.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(2, rows.GetProperty("events").GetArrayLength());
            Assert.Equal("B", rows.GetProperty("experimentAssignments")[0].GetProperty("variant").GetString());
            // The two events fall into one day row, which counts one match.
            Assert.Equal(1, rows.GetProperty("installDays")[0].GetProperty("matches").GetInt64());
        }

        // The same parameter takes either kind of id. Stats and VPN checks are stored under the
        // advertising id, so they come with this export and not with the one above.
        using (var export = await SendAsync(server, HttpMethod.Get, "/dashboard/export?id=" + Gaid, token, null))
        {
            var rows = JsonDocument.Parse(await export.Content.ReadAsStringAsync()).RootElement;
            Assert.Equal(1, rows.GetProperty("stats").GetArrayLength());
            Assert.Equal(1, rows.GetProperty("vpnChecks").GetArrayLength());
        }

        // The player's own request for the install id, then the studio's for the advertising id.
        using (var erase = await server.Http.PostAsync("/erase?game_id=com.a", new StringContent($"{{\"install_id\":\"{Install}\"}}", Encoding.UTF8, "application/json")))
        {
            Assert.Equal(HttpStatusCode.OK, erase.StatusCode);
            // Two events, one day of the install, one assignment.
            Assert.Equal("{\"erased\":4}", await erase.Content.ReadAsStringAsync());
        }

        using (var erase = await SendAsync(server, HttpMethod.Post, "/dashboard/erase", token, $"{{\"id\":\"{Gaid}\"}}"))
        {
            Assert.Equal(HttpStatusCode.OK, erase.StatusCode);
            // One stats row and one VPN check make 2. The request names no kind, so the server
            // worked out "advertising" from the id itself.
            Assert.Equal("{\"erased\":2,\"kind\":\"advertising\"}", await erase.Content.ReadAsStringAsync());
        }

        var store = await StoreRows.EverythingAsync(server);
        // Searches every cell of the returned rows for either id as a substring, which also finds
        // an id buried inside stored JSON. Each hit yields its table's name, so a failure says
        // where the id was left.
        var holding = store.SelectMany(t => t.Value.Where(r => r.Any(c => c is not null && (c.Contains(Install, StringComparison.Ordinal) || c.Contains(Gaid, StringComparison.Ordinal)))).Select(_ => t.Key)).ToList();
        Assert.Empty(holding);
        var audit = await StoreRows.QueryAsync(server, "SELECT id_kind, source, rows FROM erasures ORDER BY id");
        // The audit row tells the kind, who asked and how many rows went. The count is converted
        // because the two databases may return integers of different widths.
        Assert.Equal([("install", "player", 4L), ("advertising", "studio", 2L)], audit.Select(r => ((string)r[0]!, (string)r[1]!, Convert.ToInt64(r[2], CultureInfo.InvariantCulture))));

        // The other player's rows are all there, and the figures, which hold no id, still count both.
        Assert.Equal(2, (await StoreRows.QueryAsync(server, $"SELECT * FROM events WHERE install_id = '{OtherInstall}'")).Count);
        // Two stats rows were stored, one per player, so the single one left is the other
        // player's.
        Assert.Single(await StoreRows.QueryAsync(server, "SELECT * FROM stats"));
        Assert.Single(await StoreRows.QueryAsync(server, "SELECT * FROM experiment_assignments"));
        var after = await server.SummaryAsync(token);
        // Only one stats row remains, yet the count still covers both players: the figures must be
        // kept apart from the rows they were counted from.
        Assert.Equal(before.GetProperty("statsCount").GetInt64(), after.GetProperty("statsCount").GetInt64());
        Assert.Equal(before.GetProperty("eventsPerName").GetRawText(), after.GetProperty("eventsPerName").GetRawText());
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Erasures_need_a_well_formed_id_and_the_studio_s_need_its_token_and_form_token(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // This event is stored with an empty install id. An erasure that let an empty id through
        // would match it, and the row count at the end would show that.
        using (var events = await PostEventsAsync(server, "", "older_peer"))
        {
            Assert.Equal(HttpStatusCode.OK, events.StatusCode);
        }

        // Each request is wrapped in a function, so it is sent only when the loop reaches it. An
        // id of blanks counts as empty, and the player's endpoint refuses an advertising id that
        // the studio's would take.
        var cases = new (string What, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status)[]
        {
            ("player, empty id", () => server.Http.PostAsync("/erase?game_id=com.a", Json("{\"install_id\":\"\"}")), HttpStatusCode.BadRequest),
            ("player, advertising id", () => server.Http.PostAsync("/erase?game_id=com.a", Json($"{{\"install_id\":\"{Gaid}\"}}")), HttpStatusCode.BadRequest),
            ("player, not JSON", () => server.Http.PostAsync("/erase?game_id=com.a", Json("install_id=" + Install)), HttpStatusCode.BadRequest),
            ("studio, empty id", () => SendAsync(server, HttpMethod.Post, "/dashboard/erase", server.Token, "{\"id\":\"  \"}"), HttpStatusCode.BadRequest),
            ("studio, no token", () => SendAsync(server, HttpMethod.Post, "/dashboard/erase", null, $"{{\"id\":\"{Install}\"}}"), HttpStatusCode.Unauthorized),
            ("studio, wrong token", () => SendAsync(server, HttpMethod.Post, "/dashboard/erase", "wrong", $"{{\"id\":\"{Install}\"}}"), HttpStatusCode.Unauthorized),
            ("export, no token", () => SendAsync(server, HttpMethod.Get, "/dashboard/export?id=" + Install, null, null), HttpStatusCode.Unauthorized),
            ("export, empty id", () => SendAsync(server, HttpMethod.Get, "/dashboard/export?id=", server.Token, null), HttpStatusCode.BadRequest),
        };
        foreach (var (what, send, status) in cases)
        {
            using var response = await send();
            // Compares by hand so that a failure names the case as well as the status.
            Assert.True(status == response.StatusCode, $"{what}: {response.StatusCode}");
        }

        // The page's form: signed in, but without the form token it erases nothing.
        var (cookie, formToken) = await server.SignInAsync(server.Token!);
        using (var forged = await server.PostFormAsync("/dashboard/erase", cookie, ("id", Install)))
        {
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        }

        // The form token is right this time, so the 400 comes from the empty id.
        using (var empty = await server.PostFormAsync("/dashboard/erase", cookie, ("csrf", formToken), ("id", "")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        }

        // This install has no rows here, yet the erasure succeeds. Seeing the redirect itself
        // requires a client that does not follow it.
        using (var form = await server.PostFormAsync("/dashboard/erase", cookie, ("csrf", formToken), ("id", OtherInstall)))
        {
            Assert.Equal(HttpStatusCode.Redirect, form.StatusCode);
        }

        // The older peer's event, stored without an install id, is never matched by an erasure.
        Assert.Single(await StoreRows.QueryAsync(server, "SELECT * FROM events"));
        // One audit row in all: the refused requests wrote none, while the form's erasure was
        // recorded even though it had nothing to remove.
        Assert.Equal(["studio"], (await StoreRows.QueryAsync(server, "SELECT source FROM erasures")).Select(r => (string)r[0]!));
    }

    /// <summary>
    /// Posts one event per name for the app com.a. The query is appended as it stands, so the
    /// caller escapes it, and names go into the JSON unescaped, so they must be plain. The caller
    /// disposes the response.
    /// </summary>
    internal static Task<HttpResponseMessage> PostEventsAsync(ServerUnderTest server, string query, params string[] names)
    {
        // Two names get the parameters that matches and ad figures need; any other name becomes an
        // event with just a name and a time.
        var body = "[" + string.Join(",", names.Select(n => n switch
        {
            "level_complete" => "{\"name\":\"level_complete\",\"params\":{\"score\":\"12\"},\"time\":\"2026-12-25T10:00:00Z\"}",
            "ad_impression" => "{\"name\":\"ad_impression\",\"params\":{\"ad_platform\":\"MaxAds\",\"ad_source\":\"TestNetwork\",\"ad_unit_name\":\"inter-1\",\"ad_format\":\"INTER\",\"value\":0.012,\"currency\":\"USD\"},\"time\":\"2026-12-25T10:00:00Z\"}",
            _ => $"{{\"name\":\"{n}\",\"time\":\"2026-12-25T10:00:00Z\"}}",
        })) + "]";
        return server.Http.PostAsync("/events?game_id=com.a" + (query.Length > 0 ? "&" + query : ""), new StringContent(body, Encoding.UTF8, "application/json"));
    }

    /// <summary>
    /// A null token sends no Authorization header, and null json sends no body.
    /// </summary>
    internal static async Task<HttpResponseMessage> SendAsync(ServerUnderTest server, HttpMethod method, string path, string? token, string? json)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        if (json is not null)
        {
            request.Content = Json(json);
        }

        // The await matters: returning the task directly would dispose the request and its content
        // while it was still being sent.
        return await server.Http.SendAsync(request);
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");
}
