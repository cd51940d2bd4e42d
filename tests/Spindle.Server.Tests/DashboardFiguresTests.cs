// The server under test runs on Kestrel; the clients that talk to it here read the real clock too.
#pragma warning disable RS0030
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Npgsql;
using Spindle.Server.Storage;

namespace Spindle.Server.Tests;

/// <summary>The dashboard's figures kept per day as batches commit, the raw rows' retention, and the upgrade that folds old rows in.</summary>
public sealed class DashboardFiguresTests
{
    /// <summary>
    /// Milliseconds in a day. Dividing a Unix time in milliseconds by it gives the whole day number
    /// that ends the PostgreSQL table names: 1,700,000,000,000 gives 19675.
    /// </summary>
    private const long DayMs = 86_400_000;

    /// <summary>
    /// Stores rows at two ages, a hundred days old and current, and runs the same figure checks
    /// before and after pruning. Identical results on both sides show that the figures do not
    /// depend on the raw rows still being there.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task The_figures_count_every_stored_row_and_stay_whole_when_rows_past_the_retention_are_pruned(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        var now = TimeProvider.System.GetUtcNow();
        // The clock starts in the past because a FakeTimeProvider cannot be set back: the old rows
        // have to be sent first, then the time moved forward to now.
        var clock = new FakeTimeProvider(now.AddDays(-100));
        await using var server = await ServerUnderTest.StartAsync(backend, time: clock);
        async Task SendAsync(string query)
        {
            using var response = await server.GetAsync(query);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        async Task PostEventsAsync(params string[] names)
        {
            // Every event carries the same client time, so old and new ones differ only in when
            // the server's clock says they arrived.
            var body = "[" + string.Join(",", names.Select(n => $"{{\"name\":\"{n}\",\"time\":\"2026-12-25T10:00:00Z\"}}")) + "]";
            using var response = await server.Http.PostAsync("/events?game_id=a", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // A hundred days ago: past the 90 days' retention.
        await SendAsync("/games/progress?game_id=com.old&gaid=&score=10");
        await SendAsync("/games/progress?game_id=com.old&gaid=&score=20");
        // This request has no score. It counts as a stats request but not as a match, which is why
        // com.old has three requests and only two matches.
        await SendAsync("/games/progress?game_id=com.old&gaid=&type=fb_login");
        await PostEventsAsync("old", "old");

        clock.SetUtcNow(now);
        // Sent in parallel, so that the figures are also tested against requests that arrive
        // together. Scores 0 to 39 sum to 780, a mean of 19.5, and i % 2 gives each app twenty.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(i => SendAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id=com.new{i % 2}&gaid=&score={i}"))));
        await PostEventsAsync("new");

        async Task CheckFiguresAsync()
        {
            var summary = await server.SummaryAsync(server.Token!);
            // 3 old requests plus 40 new ones.
            Assert.Equal(43, summary.GetProperty("statsCount").GetInt64());
            // Only the current day is listed here, and the buckets below hold only its 40 scores,
            // while the per-app and per-event counts still include the old rows.
            var day = Assert.Single(summary.GetProperty("scoresPerDay").EnumerateArray());
            Assert.Equal(40, day.GetProperty("matches").GetInt64());
            Assert.Equal(19.5, day.GetProperty("mean").GetDouble(), 6);
            Assert.Equal(39, day.GetProperty("best").GetInt64());
            Assert.Equal(40, summary.GetProperty("scoreBuckets").EnumerateArray().Sum(b => b.GetProperty("count").GetInt64()));
            var apps = summary.GetProperty("matchesPerApp").EnumerateArray().ToDictionary(a => a.GetProperty("key").GetString()!, a => a.GetProperty("count").GetInt64());
            Assert.Equal(new Dictionary<string, long> { ["com.new0"] = 20, ["com.new1"] = 20, ["com.old"] = 2 }, apps);
            var events = summary.GetProperty("eventsPerName").EnumerateArray().ToDictionary(a => a.GetProperty("key").GetString()!, a => a.GetProperty("count").GetInt64());
            Assert.Equal(new Dictionary<string, long> { ["old"] = 2, ["new"] = 1 }, events);
            // The fake clock stands still after it was set to now, so this matches to the
            // millisecond, and does so again after the maintenance, which is handed the same time.
            Assert.Equal(now.ToUnixTimeMilliseconds(), summary.GetProperty("updatedAtMs").GetInt64());
        }

        await CheckFiguresAsync();
        var store = (SqlKitStore)server.Store;
        // Maintenance is called directly with its cutoff and current time. The cutoff, 90 days
        // back, falls between the two ages of rows, so exactly the old ones should go.
        await store.MaintainAsync(now.AddDays(-90).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), default);

        // The raw rows of a hundred days ago are gone; what they added to the figures is not.
        var raw = await store.GetStatsAsync(100, default);
        // The limit of 100 is above the 43 rows sent, so an old row that survived would be
        // returned and break the count.
        Assert.Equal(40, raw.Count);
        Assert.DoesNotContain(raw, s => s.AppId == "com.old");
        await CheckFiguresAsync();

        var (cookie, _) = await server.SignInAsync(server.Token!);
        using var page = new HttpRequestMessage(HttpMethod.Get, "/dashboard");
        page.Headers.Add("Cookie", cookie);
        using var html = await server.Http.SendAsync(page);
        Assert.Contains("Figures last brought up to date " + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) + " UTC", await html.Content.ReadAsStringAsync(), StringComparison.Ordinal);

        if (backend == Backend.Postgres)
        {
            // Whole days are dropped, and the coming days have their tables.
            var oldDay = now.AddDays(-100).ToUnixTimeMilliseconds() / DayMs;
            var today = now.ToUnixTimeMilliseconds() / DayMs;
            var tables = await PostgresTablesAsync(server.Storage);
            Assert.DoesNotContain(string.Create(CultureInfo.InvariantCulture, $"stats_d{oldDay}"), tables);
            // Tomorrow's table must exist although no row of that day has been stored.
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"stats_d{today + 1}"), tables);
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"events_d{today}"), tables);
        }
    }

    /// <summary>
    /// Builds a version 1 store by hand, fills it with raw rows, then starts the current server on
    /// it. One new request follows, so the figures have to combine the upgraded rows with a fresh
    /// one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task A_store_made_by_the_previous_server_is_upgraded_with_its_rows_kept_and_folded_into_the_figures(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        var postgres = backend == Backend.Postgres;
        var folder = Directory.CreateTempSubdirectory("spindle-upgrade-").FullName;
        var storage = postgres ? await Backend.NewPostgresDatabaseAsync() : folder;
        // Two days back puts the old rows on an earlier day than the request sent after the
        // upgrade, so they come first in scoresPerDay.
        var at = TimeProvider.System.GetUtcNow().AddDays(-2).ToUnixTimeMilliseconds();
        // The cast gives both branches a common type, so one set of statements can fill either
        // database.
        await using (var connection = postgres ? (DbConnection)new NpgsqlConnection(storage) : new SqliteConnection("Data Source=" + Path.Combine(folder, "kit-server.db")))
        {
            await connection.OpenAsync();
            async Task RunAsync(string sql)
            {
                await using var command = connection.CreateCommand();
                command.CommandText = sql;
                await command.ExecuteNonQueryAsync();
            }

            // Only the first migration is run. The version row written below says 1, so that the
            // server finds the later steps still to do when it starts.
            foreach (var statement in Schema.Migrations(postgres ? "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT", postgres)[0])
            {
                await RunAsync(statement);
            }

            await RunAsync("CREATE TABLE schema_version (version INTEGER NOT NULL)");
            await RunAsync("INSERT INTO schema_version (version) VALUES (1)");

            // What the old server stored, the 64-bit score it let through included.
            foreach (var (app, score) in new[] { ("com.a", "5"), ("com.a", "9223372036854775807"), ("com.b", "15"), ("com.b", "NULL") })
            {
                // The score is placed unquoted, so the text NULL becomes an SQL null, a row
                // without a score.
                await RunAsync(string.Create(CultureInfo.InvariantCulture, $"INSERT INTO stats (received_at, app_id, gaid, pairs, score, is_new_record) VALUES ({at}, '{app}', '', '[]', {score}, NULL)"));
            }

            await RunAsync(string.Create(CultureInfo.InvariantCulture, $"INSERT INTO events (received_at, app_id, name, params, client_time) VALUES ({at}, 'com.a', 'match_end', '{{}}', 't'), ({at}, 'com.a', 'match_end', '{{}}', 't')"));
            await RunAsync(string.Create(CultureInfo.InvariantCulture, $"INSERT INTO vpn_checks (received_at, package, gaid, tunnel, accepted) VALUES ({at}, 'p', 'g', 0, 1), ({at}, 'p', 'g', 1, 0)"));
        }

        await using var server = await ServerUnderTest.StartAsync(backend, storage: storage);
        using (var response = await server.GetAsync("/games/progress?game_id=com.c&gaid=&score=1"))
        {
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        var summary = await server.SummaryAsync(server.Token!);
        // Four rows from before the upgrade and one sent after it; the row with a null score
        // counts too.
        Assert.Equal(5, summary.GetProperty("statsCount").GetInt64());
        // The stored 9223372036854775807 shows up in the figures as the largest 32-bit value, so
        // folding must cap it.
        Assert.Equal(2147483647, summary.GetProperty("scoresPerDay")[0].GetProperty("best").GetInt64());
        Assert.InRange(summary.GetProperty("scoreBuckets").GetArrayLength(), 1, 11);
        Assert.Equal(2, summary.GetProperty("eventsPerName")[0].GetProperty("count").GetInt64());
        Assert.Equal(1, summary.GetProperty("vpnAccepted").GetInt64());
        Assert.Equal(1, summary.GetProperty("vpnRefused").GetInt64());
        var stored = await server.Store.GetStatsAsync(10, default);
        // Newest first. The four old rows share one received time, so that time alone cannot order
        // them; they are expected in reverse order of insertion.
        Assert.Equal(["com.c", "com.b", "com.b", "com.a", "com.a"], stored.Select(s => s.AppId));

        if (postgres)
        {
            var tables = await PostgresTablesAsync(storage);
            // The old rows' own day must have a table after the upgrade, named by the day they
            // were received and not the day of the upgrade.
            Assert.Contains(string.Create(CultureInfo.InvariantCulture, $"stats_d{at / DayMs}"), tables);
            Assert.DoesNotContain("stats_unpartitioned", tables);
        }

        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Bars can be drawn from coarse kept buckets only if no kept bucket straddles the edge between
    /// two bars. Each case groups the scores by bar twice, once exactly and once after rounding by
    /// Fine, and expects equal counts. The cases sit on and around likely edges, such as 99, 100
    /// and 101.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 5, 12, 18, 40, 41, 95 })]
    [InlineData(new long[] { 0, 99, 100, 101, 999, 1000, 1999, 2000 })]
    [InlineData(new long[] { 7, 123_456, 2_147_483_647, 1_999_999_999, 50_000 })]
    [InlineData(new long[] { 0 })]
    [InlineData(new long[] { 10, 19, 20, 105, 109, 110, 4_999, 5_000, 5_001 })]
    public void Bars_counted_from_the_kept_buckets_match_bars_counted_from_the_scores(long[] scores)
    {
        var best = scores.Max();
        var width = ScoreBuckets.Width(best);
        // Bars are numbered from 0, so the best score's bar number plus one is how many bars are
        // needed: at most ten.
        Assert.InRange((best / width) + 1, 1, 10);
        var exact = scores.GroupBy(s => s / width).ToDictionary(g => g.Key, g => g.Count());
        var kept = scores.GroupBy(s => ScoreBuckets.Fine(s) / width).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(exact, kept);
        // Fine rounds down, by at most a tenth of the score in whole numbers: 95 may become 86 at
        // the lowest, and a score below 10 must stay as it is.
        Assert.All(scores, s => Assert.InRange(s - ScoreBuckets.Fine(s), 0, Math.Max(0, s / 10)));
    }

    private static async Task<HashSet<string>> PostgresTablesAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // In pg_class, r marks ordinary tables, single partitions among them, and p marks
        // partitioned parents. The names come without their schema, and the system's own tables
        // are included, so callers should test for particular names, not for the whole set.
        await using var command = new NpgsqlCommand("SELECT relname FROM pg_class WHERE relkind IN ('r', 'p')", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var names = new HashSet<string>(StringComparer.Ordinal);
        while (await reader.ReadAsync())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }
}
