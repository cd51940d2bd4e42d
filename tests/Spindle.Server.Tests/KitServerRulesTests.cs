/*
 * Checks the kit server through what a caller or a later reader can see: status codes, headers,
 * the dashboard's HTML and the rows in the database. Most cases start a ServerUnderTest, send
 * requests to it and then assert; the slot case calls the store's NewSlot directly and needs no
 * server. Cases that take a backend first skip themselves if it is not available, and only then
 * start the server. Where stored events matter, StoredEventsAsync opens a connection of its own,
 * so the result does not depend on the store's reading code. The class has no fields, so its cases
 * share no state through it.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Spindle.Server.Tests;

/// <summary>
/// The kit server's rules behind its main roads: event parameters kept as sent, the event-name limit,
/// the dashboard sign-in limit, and chart labels that cannot become markup.
/// </summary>
public sealed class KitServerRulesTests
{
    /// <summary>
    /// With slots drawn evenly from about 2^30 values, 2000 draws form about two million pairs and
    /// give some 0.002 expected repeats. The bound of more than 1990 distinct slots lets up to nine
    /// repeats pass, so chance will hardly fail it, while a narrow or constant source will.
    /// </summary>
    [Fact]
    public void A_writers_slot_is_never_the_migrated_rows_slot_0_and_writers_rarely_share_one()
    {
        var slots = Enumerable.Range(0, 2000).Select(_ => Spindle.Server.Storage.SqlKitStore.NewSlot()).ToArray();

        Assert.All(slots, slot => Assert.InRange(slot, 1, (1 << 30) - 1));
        Assert.True(slots.Distinct().Count() > 1990);
    }

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Stored_event_parameters_read_back_as_they_were_sent(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // A raw string keeps its backslashes, so the server receives \" as a JSON escape. The
        // second event is earlier in time than the first and has no params at all.
        var batch = """
            [
              {"name": "match_end", "params": {"score": 42, "ratio": 0.5, "new_record": true, "skin": "neon \"night\" ü"}, "time": "2026-12-25T10:00:00Z"},
              {"name": "app_open", "time": "2026-12-25T09:59:00Z"}
            ]
            """;

        using var response = await server.Http.PostAsync("/events?game_id=com.spindle.game", new StringContent(batch, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);

        var stored = await StoredEventsAsync(server, backend);
        // The order is that of the batch, not of the event times: app_open happened a minute
        // earlier and still comes second.
        Assert.Equal(["match_end", "app_open"], stored.Select(e => e.Name));
        // Compared after parsing, so spacing and the escaping of characters may differ from the
        // text sent. The types may not: 42 must still be a number and true a bool.
        using var first = JsonDocument.Parse(stored[0].Parameters);
        Assert.Equal(42, first.RootElement.GetProperty("score").GetInt32());
        Assert.Equal(0.5, first.RootElement.GetProperty("ratio").GetDouble());
        Assert.True(first.RootElement.GetProperty("new_record").GetBoolean());
        Assert.Equal("neon \"night\" ü", first.RootElement.GetProperty("skin").GetString());
        // The parameters keep the order in which they were sent as well.
        Assert.Equal(["score", "ratio", "new_record", "skin"], first.RootElement.EnumerateObject().Select(p => p.Name));
        using var second = JsonDocument.Parse(stored[1].Parameters);
        // Left-out params are stored as an empty JSON object, so a reader can parse the column
        // without a special case.
        Assert.Empty(second.RootElement.EnumerateObject());
    }

    [SkippableTheory]
    // name length, whether the batch is stored
    [InlineData(Backend.Sqlite, 100, true)]
    [InlineData(Backend.Sqlite, 101, false)]
    [InlineData(Backend.Postgres, 101, false)]
    public async Task An_event_name_longer_than_100_characters_refuses_the_whole_batch(string backend, int length, bool stored)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        // The valid event stands before the long one, so a server that stored events while reading
        // them would leave one row behind.
        var batch = "[{\"name\":\"app_open\",\"time\":\"2026-12-25T09:59:00Z\"},{\"name\":\"" + new string('n', length) + "\",\"time\":\"2026-12-25T10:00:00Z\"}]";

        using var response = await server.Http.PostAsync("/events?game_id=com.spindle.game", new StringContent(batch, Encoding.UTF8, "application/json"));

        Assert.Equal(stored ? HttpStatusCode.OK : HttpStatusCode.BadRequest, response.StatusCode);
        // With 100 characters both events are stored; with 101 neither is, the valid one included.
        Assert.Equal(stored ? 2 : 0, (await StoredEventsAsync(server, backend)).Count);
        Assert.Equal(stored ? 0 : 1, server.Logs.Refusals.Count);
    }

    /// <summary>
    /// Ten wrong tokens use up the minute's allowance, and the eleventh attempt is refused although
    /// its token is right. The limit therefore counts attempts and is applied before a good token
    /// can help.
    /// </summary>
    [Fact]
    public async Task Past_ten_sign_ins_a_minute_even_the_right_token_is_turned_away()
    {
        await using var server = await ServerUnderTest.StartAsync(Backend.Sqlite);
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i < 10; i++)
        {
            using var wrong = await server.PostFormAsync("/dashboard/login", null, ("token", "guess-" + i));
            statuses.Add(wrong.StatusCode);
        }

        using var right = await server.PostFormAsync("/dashboard/login", null, ("token", server.Token!));

        // All ten must be 401. A 429 among them would mean that the limit starts too early.
        Assert.All(statuses, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, right.StatusCode);
        // If the header is missing, the null-conditional chain gives null, and the comparison
        // fails instead of throwing.
        Assert.Equal("60", right.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.False(right.Headers.Contains("Set-Cookie"));
    }

    /// <summary>
    /// Sends markup by both roads that end in a chart label, the app id in a stats query and the
    /// event name in a JSON body, then loads the dashboard as a signed-in user.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Chart_labels_from_players_are_encoded_in_the_dashboard(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        const string app = "<img src=x onerror=alert(1)>";
        const string eventName = "<b>bold</b>";
        // The response is only disposed here. If the request had not been stored, the search for
        // the encoded label below would fail.
        using (await server.GetAsync("/games/progress?game_id=" + Uri.EscapeDataString(app) + "&gaid=&score=3"))
        {
        }

        using (await server.Http.PostAsync("/events?game_id=a", new StringContent("[{\"name\":\"" + eventName + "\",\"time\":\"2026-12-25T10:00:00Z\"}]", Encoding.UTF8, "application/json")))
        {
        }

        var (cookie, _) = await server.SignInAsync(server.Token!);
        using var page = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        page.Headers.Add("Cookie", cookie);
        using var response = await server.Http.SendAsync(page);
        var html = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Holds for the whole page, so adding an img element to the dashboard itself would break
        // this check too.
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(eventName, html, StringComparison.Ordinal);
        // The encoded forms must be present; otherwise a page that showed no labels at all would
        // pass the two checks above.
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt;", html, StringComparison.Ordinal);
        Assert.Contains("&lt;b&gt;bold&lt;/b&gt;", html, StringComparison.Ordinal);
    }

    // Read straight from the database: what a later reader of the store gets.
    private static async Task<List<(string Name, string Parameters)>> StoredEventsAsync(ServerUnderTest server, string backend)
    {
        // The id order gives the events as they were inserted, which the callers compare with the
        // order in the batch.
        const string query = "SELECT name, params FROM events ORDER BY id";
        var events = new List<(string, string)>();
        if (backend == Backend.Sqlite)
        {
            // Opened read-only beside the running server. Pooling is off because a pooled
            // connection keeps the database file open after it is disposed.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(server.DataFolder, "kit-server.db"), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            command.CommandText = query;
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                events.Add((reader.GetString(0), reader.GetString(1)));
            }
        }
        else
        {
            // For this backend server.Storage is itself the connection string, whereas SQLite
            // needs a path built from the data folder.
            await using var connection = new NpgsqlConnection(server.Storage);
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand(query, connection);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                events.Add((reader.GetString(0), reader.GetString(1)));
            }
        }

        return events;
    }
}
