/*
 * Fills a store with random raw rows and with the per-day figures the dashboard reads, so that its
 * pages can be timed on a large history. SeedAsync writes the raw rows first, from two lazy
 * generators that add up totals in shared dictionaries as they are read. Only when both are used
 * up do WriteFiguresAsync and WriteStudioFiguresAsync store the totals, the installs and the
 * experiment. The totals are therefore right only if each generator is read once and to its end.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Spindle.Server.Storage;

namespace Spindle.Server.Load;

/// <summary>
/// Stores N stats rows and N events spread over the last 30 days, with the figures per day they add
/// up to: binary COPY on PostgreSQL, one prepared insert in one transaction on SQLite. The players
/// behind them are one install a day per 1,500 rows (about 6,700 a day, 200,000 install-days, for ten million), each with its
/// impressions in the revenue figures, and every install is in a running two-variant experiment.
/// </summary>
public static class Seeder
{
    /// <summary>
    /// Dividing Unix milliseconds by this gives the day number used as key in the day tables,
    /// counted in UTC; multiplying back gives that day's midnight.
    /// </summary>
    private const long DayMs = 86_400_000;
    private static readonly string[] Apps = ["com.spindle.game", "com.spindle.lite", "com.spindle.kids", "com.partner.one", "com.partner.two"];
    private static readonly string[] Names = ["match_start", "match_end", "skin_bought", "ad_shown", "ad_clicked", "level_up", "revive", "share", "settings", "tutorial_done", "daily_reward", "purchase"];

    /// <summary>
    /// A null postgres selects the SQLite file. Either way the tables must already exist. The rows
    /// count applies to stats and events separately, so 1,000 stores 2,000 raw rows.
    /// </summary>
    public static async Task SeedAsync(string? postgres, string? sqliteFile, long rows, long nowMs, Action<string> progress)
    {
        // A fixed seed repeats the same draws on each run. Stats and Events share this generator,
        // so reading them in another order or interleaved would change the data.
        var random = new Random(24);
        // Today counts as one of the 30 days: if now is day 20000, the first is 19971.
        var firstDay = (nowMs / DayMs) - 29;
        // By app and day: requests, matches, score sum, best score and latest time, in that order,
        // which WriteFiguresAsync relies on.
        var statsDays = new Dictionary<(string, long), long[]>();
        // By day and score bucket: the number of matches.
        var scoreDays = new Dictionary<(long, long), long>();
        // By day and event name, over all apps: the number of events.
        var eventDays = new Dictionary<(long, string), long>();

        // Makes the rows one at a time, so ten million never sit in memory, and adds each to the
        // totals before handing it on. Enumerating it twice would count the rows twice.
        IEnumerable<(long At, string App, long Score)> Stats()
        {
            for (long i = 0; i < rows; i++)
            {
                // Falls evenly between the first day's midnight and now, so today gets only the
                // share of rows its elapsed hours deserve.
                var at = (firstDay * DayMs) + (long)(random.NextDouble() * (nowMs - (firstDay * DayMs)));
                var app = Apps[random.Next(Apps.Length)];
                long score = random.Next(0, 5000);
                var day = at / DayMs;
                // The array is stored in the dictionary and changed in place through f, so it
                // needs no second write.
                if (!statsDays.TryGetValue((app, day), out var f))
                {
                    statsDays[(app, day)] = f = [0, 0, 0, 0, 0];
                }

                // Each row counts as one request and one match.
                f[0]++;
                f[1]++;
                f[2] += score;
                f[3] = Math.Max(f[3], score);
                f[4] = Math.Max(f[4], at);
                // Keyed by the bucket, not the raw score, so scores that share a bucket add up in
                // one row of score_days.
                scoreDays[(day, ScoreBuckets.Fine(score))] = scoreDays.GetValueOrDefault((day, ScoreBuckets.Fine(score))) + 1;
                if (i % 1_000_000 == 0 && i > 0)
                {
                    progress(string.Create(CultureInfo.InvariantCulture, $"  {i} stats rows"));
                }

                yield return (at, app, score);
            }
        }

        // Works as Stats does, with one count per day and name. The app is drawn only for the row
        // itself, because event_days has no app column.
        IEnumerable<(long At, string App, string Name)> Events()
        {
            for (long i = 0; i < rows; i++)
            {
                var at = (firstDay * DayMs) + (long)(random.NextDouble() * (nowMs - (firstDay * DayMs)));
                var name = Names[random.Next(Names.Length)];
                eventDays[(at / DayMs, name)] = eventDays.GetValueOrDefault((at / DayMs, name)) + 1;
                if (i % 1_000_000 == 0 && i > 0)
                {
                    progress(string.Create(CultureInfo.InvariantCulture, $"  {i} events"));
                }

                yield return (at, Apps[random.Next(Apps.Length)], name);
            }
        }

        // The importer buffers; its synchronous writes only block when a buffer goes out, and cost far
        // less per value than awaiting each one.
        const string Pairs = "[[\"score\",\"0\"],[\"is_new_record\",\"False\"]]";
        const string Params = "{\"score\":1,\"skin\":\"neon\"}";
        if (postgres is not null)
        {
            await using var connection = new NpgsqlConnection(postgres);
            await connection.OpenAsync();
            // Asks for the days' partitions before the copy, for both tables: PostgreSQL refuses a
            // row that no partition accepts.
            foreach (var table in new[] { "stats", "events" })
            {
                await using var days = new NpgsqlCommand("SELECT kit_day_partitions(@table, @first, @last)", connection);
                days.Parameters.AddWithValue("table", table);
                days.Parameters.AddWithValue("first", firstDay);
                days.Parameters.AddWithValue("last", nowMs / DayMs);
                await days.ExecuteNonQueryAsync();
            }

            // Binary COPY converts nothing: each row must write its values in this column order
            // and with the column's exact type. The block closes the import before the next one,
            // since the connection can serve only one at a time.
            await using (var copy = await connection.BeginBinaryImportAsync("COPY stats (received_at, app_id, gaid, pairs, score, is_new_record) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (at, app, score) in Stats())
                {
                    copy.StartRow();
                    copy.Write(at, NpgsqlDbType.Bigint);
                    copy.Write(app, NpgsqlDbType.Text);
                    copy.Write("", NpgsqlDbType.Text);
                    copy.Write(Pairs, NpgsqlDbType.Text);
                    copy.Write(score, NpgsqlDbType.Bigint);
                    copy.Write(0, NpgsqlDbType.Integer);
                }

                // Without this call, disposing the importer cancels the copy and none of its rows
                // are stored.
                await copy.CompleteAsync();
            }

            await using (var copy = await connection.BeginBinaryImportAsync("COPY events (received_at, app_id, name, params, client_time) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var (at, app, name) in Events())
                {
                    copy.StartRow();
                    copy.Write(at, NpgsqlDbType.Bigint);
                    copy.Write(app, NpgsqlDbType.Text);
                    copy.Write(name, NpgsqlDbType.Text);
                    copy.Write(Params, NpgsqlDbType.Text);
                    copy.Write("2026-12-25T10:00:00Z", NpgsqlDbType.Text);
                }

                await copy.CompleteAsync();
            }

            // Both copies are complete by now, so the totals are full. The figures go in as one
            // transaction: either all of them are stored or none.
            await using var transaction = await connection.BeginTransactionAsync();
            await WriteFiguresAsync(connection, transaction, statsDays, scoreDays, eventDays);
            await WriteStudioFiguresAsync(connection, transaction, rows, firstDay, nowMs, progress);
            await transaction.CommitAsync();
            // The planner's statistics still describe the tables before the load; refreshing them
            // lets the timed queries get plans that fit the new size.
            await using var analyze = new NpgsqlCommand("ANALYZE", connection);
            await analyze.ExecuteNonQueryAsync();
        }
        else
        {
            // ReadWrite does not create a missing file, so a wrong path fails here instead of
            // seeding an empty database.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = sqliteFile, Mode = SqliteOpenMode.ReadWrite }.ToString());
            await connection.OpenAsync();
            // One transaction for the raw rows and the figures; if each insert committed alone,
            // SQLite would sync to disk for each row.
            await using var transaction = (SqliteTransaction)await connection.BeginTransactionAsync();
            // The command and its parameters are made once, and the loop changes only the values,
            // so the SQL is not parsed again for each row.
            await using (var insert = new SqliteCommand("INSERT INTO stats (received_at, app_id, gaid, pairs, score, is_new_record) VALUES (@at, @app, '', @pairs, @score, 0)", connection, transaction))
            {
                var at = insert.Parameters.Add("@at", SqliteType.Integer);
                var app = insert.Parameters.Add("@app", SqliteType.Text);
                insert.Parameters.AddWithValue("@pairs", Pairs);
                var score = insert.Parameters.Add("@score", SqliteType.Integer);
                foreach (var row in Stats())
                {
                    (at.Value, app.Value, score.Value) = (row.At, row.App, row.Score);
                    await insert.ExecuteNonQueryAsync();
                }
            }

            await using (var insert = new SqliteCommand("INSERT INTO events (received_at, app_id, name, params, client_time) VALUES (@at, @app, @name, @params, '2026-12-25T10:00:00Z')", connection, transaction))
            {
                var at = insert.Parameters.Add("@at", SqliteType.Integer);
                var app = insert.Parameters.Add("@app", SqliteType.Text);
                var name = insert.Parameters.Add("@name", SqliteType.Text);
                insert.Parameters.AddWithValue("@params", Params);
                foreach (var row in Events())
                {
                    (at.Value, app.Value, name.Value) = (row.At, row.App, row.Name);
                    await insert.ExecuteNonQueryAsync();
                }
            }

            await WriteFiguresAsync(connection, transaction, statsDays, scoreDays, eventDays);
            await WriteStudioFiguresAsync(connection, transaction, rows, firstDay, nowMs, progress);
            await transaction.CommitAsync();
        }
    }

    /// <summary>
    /// Makes up the installs' days and their impressions, adds the impressions up by day, format
    /// and network, then stores those sums and one running experiment with all the installs
    /// assigned. Nothing here is derived from the raw rows; their number only sets the scale.
    /// </summary>
    private static async Task WriteStudioFiguresAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, long rows, long firstDay, long nowMs, Action<string> progress)
    {
        // A separate generator, so these figures do not depend on how many draws the raw rows
        // took.
        var random = new Random(25);
        // At least one install a day even for a small seeding; ten million rows give 6,666.
        var perDay = Math.Max(1, rows / 1500);
        // The pool is three times a day's number, so installs come back on several days. An id is
        // the index as 32 hex digits: index 10 ends in 0a.
        var installs = Enumerable.Range(0, (int)Math.Max(2, perDay * 3)).Select(i => i.ToString("x32", CultureInfo.InvariantCulture)).ToArray();
        string[] formats = ["INTER", "REWARDED", "BANNER"];
        string[] networks = ["NetA", "NetB", "NetC", "NetD"];
        var revenueDays = new Dictionary<(long, string, string), (long Impressions, double Revenue)>();
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // A day's installs are drawn with repetition, so one may come up twice; the conflict
        // clause keeps its first row and lets the insert pass.
        command.CommandText = "INSERT INTO install_days (day, install_id, slot, events, matches, score_sum, impressions, revenue) VALUES (@day, @id, 0, @events, @matches, @score, @impressions, @revenue) ON CONFLICT (day, install_id, slot) DO NOTHING";
        // Kept by name so the loop below can set the values of one command instead of building a
        // new one for each row.
        var parameters = new[] { "day", "id", "events", "matches", "score", "impressions", "revenue" }.ToDictionary(n => n, n =>
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = "@" + n;
            command.Parameters.Add(parameter);
            return parameter;
        });
        long written = 0;
        // Includes today, which makes 30 days.
        for (var day = firstDay; day <= nowMs / DayMs; day++)
        {
            for (var i = 0; i < perDay; i++)
            {
                var impressions = random.Next(1, 12);
                var revenue = 0.0;
                for (var k = 0; k < impressions; k++)
                {
                    var key = (day, formats[random.Next(formats.Length)], networks[random.Next(networks.Length)]);
                    var paid = 0.001 + (random.NextDouble() * 0.02);
                    // A key not seen yet gives (0, 0), so the first impression needs no special
                    // case.
                    var sum = revenueDays.GetValueOrDefault(key);
                    revenueDays[key] = (sum.Impressions + 1, sum.Revenue + paid);
                    revenue += paid;
                }

                // An install-day's events are its matches plus its impressions: 4 matches and 6
                // impressions store 10 events. The score sum is one drawn score times the matches.
                var matches = random.Next(1, 10);
                (parameters["day"].Value, parameters["id"].Value, parameters["events"].Value, parameters["matches"].Value) = (day, installs[random.Next(installs.Length)], (long)(matches + impressions), (long)matches);
                (parameters["score"].Value, parameters["impressions"].Value, parameters["revenue"].Value) = ((long)matches * random.Next(0, 5000), (long)impressions, revenue);
                await command.ExecuteNonQueryAsync();
                written++;
            }
        }

        // Runs one statement in the caller's transaction. The values become p0, p1 and so on by
        // position, so the SQL can use one of them twice, as the experiments insert does.
        async Task RunAsync(string sql, params object[] values)
        {
            await using var statement = connection.CreateCommand();
            statement.Transaction = transaction;
            statement.CommandText = sql;
            for (var i = 0; i < values.Length; i++)
            {
                var parameter = statement.CreateParameter();
                parameter.ParameterName = "p" + i.ToString(CultureInfo.InvariantCulture);
                parameter.Value = values[i];
                statement.Parameters.Add(parameter);
            }

            await statement.ExecuteNonQueryAsync();
        }

        // The ad unit follows from the format: INTER becomes inter-main.
        foreach (var ((day, format, network), (impressions, revenue)) in revenueDays)
        {
            await RunAsync("INSERT INTO revenue_days (day, format, unit, network, slot, impressions, revenue, updated_at) VALUES (@p0, @p1, @p2, @p3, 0, @p4, @p5, 0)", day, format, format.ToLowerInvariant() + "-main", network, impressions, revenue);
        }

        // Created and started at the first day's midnight, so the experiment covers the whole
        // seeded span. A keeps the defaults and B changes one value.
        await RunAsync("INSERT INTO experiments (name, variants, share, state, created_at, started_at) VALUES ('seeded', '[{\"Name\":\"A\",\"Values\":[]},{\"Name\":\"B\",\"Values\":[{\"Key\":\"inter_delay\",\"Json\":\"45\"}]}]', 1, 'running', @p0, @p0)", firstDay * DayMs);
        // Even indexes get A and odd ones B, which splits the pool in half, and the assignment
        // days cycle through the first seven: index 9 gets B on the third day.
        foreach (var (id, i) in installs.Select((id, i) => (id, i)))
        {
            await RunAsync("INSERT INTO experiment_assignments (experiment, install_id, variant, assigned_at) VALUES ('seeded', @p0, @p1, @p2)", id, i % 2 == 0 ? "A" : "B", (firstDay + (i % 7)) * DayMs);
        }

        progress(string.Create(CultureInfo.InvariantCulture, $"  {written} install-days of {installs.Length} installs, all in a running experiment"));
    }

    /// <summary>
    /// Writes the collected totals, one statement per dictionary entry. The upserts add to a row
    /// already there, so seeding a store that holds figures raises them instead of failing or
    /// replacing them.
    /// </summary>
    private static async Task WriteFiguresAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, Dictionary<(string, long), long[]> statsDays, Dictionary<(long, long), long> scoreDays, Dictionary<(long, string), long> eventDays)
    {
        async Task RunAsync(string sql, params object[] values)
        {
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = sql;
            for (var i = 0; i < values.Length; i++)
            {
                var parameter = command.CreateParameter();
                parameter.ParameterName = "p" + i.ToString(CultureInfo.InvariantCulture);
                parameter.Value = values[i];
                command.Parameters.Add(parameter);
            }

            await command.ExecuteNonQueryAsync();
        }

        // Slot 0 is the one the upgrade folds old rows into; the writers' own slots are random and never 0.
        foreach (var ((app, day), f) in statsDays)
        {
            // Counts and sums add up while best takes the larger: 100 requests with best 4200 plus
            // 50 with best 4900 become 150 with best 4900. The conflict branch leaves updated_at
            // as it was.
            await RunAsync("INSERT INTO stats_days (app_id, day, slot, requests, matches, score_sum, best, updated_at) VALUES (@p0, @p1, 0, @p2, @p3, @p4, @p5, @p6) ON CONFLICT (app_id, day, slot) DO UPDATE SET requests = stats_days.requests + excluded.requests, matches = stats_days.matches + excluded.matches, score_sum = stats_days.score_sum + excluded.score_sum, best = CASE WHEN excluded.best > stats_days.best THEN excluded.best ELSE stats_days.best END", app, day, f[0], f[1], f[2], f[3], f[4]);
        }

        foreach (var ((day, score), n) in scoreDays)
        {
            await RunAsync("INSERT INTO score_days (day, score, slot, matches) VALUES (@p0, @p1, 0, @p2) ON CONFLICT (day, score, slot) DO UPDATE SET matches = score_days.matches + excluded.matches", day, score, n);
        }

        foreach (var ((day, name), n) in eventDays)
        {
            await RunAsync("INSERT INTO event_days (day, name, slot, events, updated_at) VALUES (@p0, @p1, 0, @p2, 0) ON CONFLICT (day, name, slot) DO UPDATE SET events = event_days.events + excluded.events", day, name, n);
        }
    }
}
