/*
 * Runs SQL aggregates over per-day tables, moves experiments between states, pins installs to
 * variants, and erases or exports the rows stored under one id. Every public method opens its own
 * connection and passes it to the helpers, so calls meet only in the database. Player counts tie
 * much of it together: install_days holds ids per day, folded_installs holds bare counts for ids
 * that erasure or pruning removed, and player_days holds finished totals that PlayersPerDayAsync
 * stores and later reads instead of counting again. Both removal paths must therefore fold before
 * they delete, inside one transaction.
 */
using System.Data.Common;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Spindle.Server.Serialization;

namespace Spindle.Server.Storage;

/// <summary>Revenue, experiments and the erasure of one id's rows.</summary>
public abstract partial class SqlKitStore
{
    /// <summary>
    /// Integer division floors sinceMs to a day number, so a time halfway through day 100 includes
    /// all of day 100. A day with players but no revenue_days row is absent from the result.
    /// Although it reads like a query, the call can write to player_days through
    /// PlayersPerDayAsync.
    /// </summary>
    public async Task<RevenueData> GetRevenueAsync(long sinceMs, long nowMs, CancellationToken cancellation)
    {
        // The figures per day and per install and day only: the cost follows days and players, not events.
        var since = sinceMs / Schema.DayMs;
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        // Needed before the revenue query, whose row callback looks up each day here; a day
        // without a player count gets 0.
        var players = await PlayersPerDayAsync(connection, since, nowMs, cancellation).ConfigureAwait(false);

        var days = new List<RevenueOfDay>();
        await ReadAsync(
            connection,
            "SELECT day, SUM(revenue), SUM(impressions) FROM revenue_days WHERE day >= @since GROUP BY day ORDER BY day",
            r => days.Add(new RevenueOfDay(ToLong(r.GetValue(0)), ToDouble(r.GetValue(1)), ToLong(r.GetValue(2)), players.GetValueOrDefault(ToLong(r.GetValue(0))))),
            cancellation,
            ("since", since)).ConfigureAwait(false);

        // The column name goes into the SQL text because a parameter cannot stand for an
        // identifier. Equal revenues are ordered by the column itself, so the cut at 50 groups is
        // repeatable. Groups past the fiftieth are dropped, so these sums can be lower than the
        // totals per day.
        async Task<List<RevenueOf>> GroupAsync(string column)
        {
            var groups = new List<RevenueOf>();
            // The column is one of three fixed names, never input.
            await ReadAsync(
                connection,
                $"SELECT {column}, SUM(revenue) AS r, SUM(impressions) FROM revenue_days WHERE day >= @since GROUP BY {column} ORDER BY r DESC, {column} LIMIT 50",
                r => groups.Add(new RevenueOf(r.GetString(0), ToDouble(r.GetValue(1)), ToLong(r.GetValue(2)))),
                cancellation,
                ("since", since)).ConfigureAwait(false);
            return groups;
        }

        // The three groupings are awaited one after another because they share one connection, and
        // many ADO.NET providers allow only one open reader on it.
        return new RevenueData(days, await GroupAsync("format").ConfigureAwait(false), await GroupAsync("unit").ConfigureAwait(false), await GroupAsync("network").ConfigureAwait(false));
    }

    /// <summary>
    /// Distinct installs per day from <paramref name="since"/>: days before yesterday (which take no more
    /// rows: a row's day is the server's clock when it is stored) from the kept counts, counting and keeping
    /// those not kept yet; yesterday and today counted afresh.
    /// </summary>
    private static async Task<Dictionary<long, long>> PlayersPerDayAsync(DbConnection connection, long since, long nowMs, CancellationToken cancellation)
    {
        var players = new Dictionary<long, long>();
        // Finished days come straight from player_days. The two queries below exclude the days in
        // that table, so a day's figure is either kept or counted, not a mix of both.
        await ReadAsync(connection, "SELECT day, players FROM player_days WHERE day >= @since", r => players[ToLong(r.GetValue(0))] = ToLong(r.GetValue(1)), cancellation, ("since", since)).ConfigureAwait(false);
        // Collects the days not kept yet, from two sources: ids still present in install_days,
        // then the counts folded out of it.
        var counted = new Dictionary<long, long>();
        await ReadAsync(
            connection,
            "SELECT day, COUNT(DISTINCT install_id) FROM install_days WHERE day >= @since AND day NOT IN (SELECT day FROM player_days WHERE day >= @since) GROUP BY day",
            r => counted[ToLong(r.GetValue(0))] = ToLong(r.GetValue(1)),
            cancellation,
            ("since", since)).ConfigureAwait(false);
        // Adds the installs whose ids are gone to those still listed. With 3 distinct ids left for
        // a day and 2 folded, the day counts 5; a day that was pruned completely has no entry yet
        // and starts from 0.
        await ReadAsync(
            connection,
            "SELECT day, installs FROM folded_installs WHERE day >= @since AND day NOT IN (SELECT day FROM player_days WHERE day >= @since)",
            r => counted[ToLong(r.GetValue(0))] = counted.GetValueOrDefault(ToLong(r.GetValue(0))) + ToLong(r.GetValue(1)),
            cancellation,
            ("since", since)).ConfigureAwait(false);

        // With nowMs in day 200, yesterday is 199, so day 198 and earlier are stored for good
        // while 199 and 200 are only returned.
        var yesterday = (nowMs / Schema.DayMs) - 1;
        foreach (var (day, count) in counted)
        {
            players[day] = count;
            if (day < yesterday)
            {
                // Another call may have stored the same day in the meantime; its row stays and
                // this insert does nothing. Once kept, a day's total is not changed by later
                // folding or erasure, because its other sources are no longer read.
                await ExecuteAsync(connection, null, "INSERT INTO player_days (day, players) VALUES (@day, @players) ON CONFLICT (day) DO NOTHING", cancellation, ("day", day), ("players", count)).ConfigureAwait(false);
            }
        }

        return players;
    }

    /// <summary>
    /// Newest first, with the name settling equal creation times. Variants are stored as JSON text,
    /// and a JSON null becomes an empty list. The three optional columns stay null until
    /// SetExperimentStateAsync fills them.
    /// </summary>
    public async Task<IReadOnlyList<Experiment>> GetExperimentsAsync(CancellationToken cancellation)
    {
        var experiments = new List<Experiment>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ReadAsync(
            connection,
            "SELECT name, variants, share, state, created_at, started_at, stopped_at, rolled_out FROM experiments ORDER BY created_at DESC, name",
            r => experiments.Add(new Experiment(r.GetString(0), JsonSerializer.Deserialize(r.GetString(1), ServerJsonContext.Default.ListExperimentVariant) ?? [], ToDouble(r.GetValue(2)), r.GetString(3), ToLong(r.GetValue(4)))
            {
                StartedAtMs = r.IsDBNull(5) ? null : ToLong(r.GetValue(5)),
                StoppedAtMs = r.IsDBNull(6) ? null : ToLong(r.GetValue(6)),
                RolledOutVariant = r.IsDBNull(7) ? null : r.GetString(7),
            }),
            cancellation).ConfigureAwait(false);
        return experiments;
    }

    /// <summary>
    /// Returns false when the name is already taken, leaving the existing experiment untouched.
    /// Only the five listed columns are written: start time, stop time and rolled out variant on
    /// the passed object are ignored, since SetExperimentStateAsync sets those.
    /// </summary>
    public async Task<bool> AddExperimentAsync(Experiment experiment, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(experiment);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        var rows = await ExecuteAsync(
            connection,
            null,
            "INSERT INTO experiments (name, variants, share, state, created_at) VALUES (@name, @variants, @share, @state, @at) ON CONFLICT (name) DO NOTHING",
            cancellation,
            ("name", experiment.Name),
            ("variants", JsonSerializer.Serialize(experiment.Variants, ServerJsonContext.Default.IReadOnlyListExperimentVariant)),
            ("share", experiment.Share),
            ("state", experiment.State),
            ("at", experiment.CreatedAtMs)).ConfigureAwait(false);
        return rows == 1;
    }

    /// <summary>
    /// Moves an experiment to a new state only if its current one is listed in from. False means
    /// the name is unknown, the current state is not allowed, or the state changed between the read
    /// and the update.
    /// </summary>
    public async Task<bool> SetExperimentStateAsync(string name, IReadOnlyList<string> from, string state, long nowMs, string? rolledOut, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(from);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        var current = await ScalarAsync(connection, null, "SELECT state FROM experiments WHERE name = @name", cancellation, ("name", name)).ConfigureAwait(false) as string;
        if (current is null || !from.Contains(current))
        {
            return false;
        }

        // The state it was read in is the condition: of two studio members clicking at once, one wins.
        var sql = state == Experiment.Running
            ? "UPDATE experiments SET state = @state, started_at = COALESCE(started_at, @now), stopped_at = NULL WHERE name = @name AND state = @current"
            : "UPDATE experiments SET state = @state, stopped_at = COALESCE(stopped_at, @now), rolled_out = @rolled WHERE name = @name AND state = @current";
        // COALESCE keeps the first timestamp. An experiment stopped at 500 and moved to another
        // non-running state at 900 keeps stopped_at 500, while rolled_out is overwritten, even
        // with null. Going back to running keeps started_at, clears stopped_at and ignores
        // rolledOut, so the next stop gets a new time.
        return await ExecuteAsync(connection, null, sql, cancellation, ("state", state), ("now", nowMs), ("rolled", rolledOut), ("name", name), ("current", current)).ConfigureAwait(false) == 1;
    }

    /// <summary>
    /// Returns the variant the install is held to, which may differ from the one passed in: the
    /// first stored assignment wins, so an install keeps its variant when a later call proposes
    /// another. Callers must use the result, not their argument.
    /// </summary>
    public async Task<string> AssignAsync(string experiment, string installId, string variant, long nowMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        // The usual case for a returning install: the stored row answers without a write.
        if (await ScalarAsync(connection, null, "SELECT variant FROM experiment_assignments WHERE experiment = @e AND install_id = @i", cancellation, ("e", experiment), ("i", installId)).ConfigureAwait(false) is string stored)
        {
            return stored;
        }

        await ExecuteAsync(
            connection,
            null,
            "INSERT INTO experiment_assignments (experiment, install_id, variant, assigned_at) VALUES (@e, @i, @v, @at) ON CONFLICT (experiment, install_id) DO NOTHING",
            cancellation,
            ("e", experiment),
            ("i", installId),
            ("v", variant),
            ("at", nowMs)).ConfigureAwait(false);

        // Another instance may have stored it first; its row is the answer.
        return await ScalarAsync(connection, null, "SELECT variant FROM experiment_assignments WHERE experiment = @e AND install_id = @i", cancellation, ("e", experiment), ("i", installId)).ConfigureAwait(false) as string ?? variant;
    }

    /// <summary>
    /// Gives each assigned install its activity from the day of assignment up to and including
    /// lastDay. The LEFT JOIN keeps installs without any activity, as zeros, so they still count
    /// towards their variant's size. The two CASE columns tell whether the install was active
    /// exactly 1 and 7 days after the assignment day.
    /// </summary>
    public async Task<IReadOnlyList<InstallActivity>> GetExperimentInstallsAsync(string experiment, long lastDay, CancellationToken cancellation)
    {
        // Summed per install in the database, so what comes back is one row per install, not per day.
        var installs = new List<InstallActivity>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ReadAsync(
            connection,
            $"SELECT a.variant, a.assigned_at, COALESCE(SUM(d.matches), 0), COALESCE(SUM(d.score_sum), 0), COALESCE(SUM(d.impressions), 0), COALESCE(SUM(d.revenue), 0), MAX(CASE WHEN d.day = a.assigned_at / {Schema.DayMs} + 1 THEN 1 ELSE 0 END), MAX(CASE WHEN d.day = a.assigned_at / {Schema.DayMs} + 7 THEN 1 ELSE 0 END) FROM experiment_assignments a LEFT JOIN install_days d ON d.install_id = a.install_id AND d.day >= a.assigned_at / {Schema.DayMs} AND d.day <= @last WHERE a.experiment = @e GROUP BY a.install_id, a.variant, a.assigned_at ORDER BY a.install_id",
            r =>
            {
                var assignedAt = ToLong(r.GetValue(1));
                var first = assignedAt / Schema.DayMs;
                // The totals of the whole period are booked on the assignment day, so this entry
                // does not prove activity on that day. An install assigned on day 100 with 2
                // matches that day, 3 on day 101 and 1 on day 107 yields day 100 with 6 matches,
                // then days 101 and 107 with zeros.
                var days = new List<InstallDayFigures>(3) { new(first, ToLong(r.GetValue(2)), ToLong(r.GetValue(3)), ToLong(r.GetValue(4)), ToDouble(r.GetValue(5))) };
                if (ToLong(r.GetValue(6)) == 1)
                {
                    // Only marks the install as present on this day. The figures must stay zero
                    // because the first entry already includes them, and summing the list would
                    // count them twice.
                    days.Add(new InstallDayFigures(first + 1, 0, 0, 0, 0));
                }

                if (ToLong(r.GetValue(7)) == 1)
                {
                    // Absent as well when lastDay lies before this day, since the join then leaves
                    // the row out.
                    days.Add(new InstallDayFigures(first + 7, 0, 0, 0, 0));
                }

                installs.Add(new InstallActivity(r.GetString(0), assignedAt, days));
            },
            cancellation,
            ("e", experiment),
            ("last", lastDay)).ConfigureAwait(false);
        return installs;
    }

    /// <summary>
    /// Folds, deletes and records the erasure in one transaction; a failure before the commit
    /// leaves everything as it was. Returns the number of deleted rows. With installOnly, the
    /// tables keyed by gaid are left alone; otherwise the same id is matched against both
    /// install_id and gaid.
    /// </summary>
    public async Task<long> EraseAsync(string id, string idKind, string source, bool installOnly, long nowMs, CancellationToken cancellation)
    {
        // An empty id would match every event of older peers and every stat sent without consent.
        ArgumentException.ThrowIfNullOrEmpty(id);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);

        // The days it counted among the players stay counted, without its id.
        await ExecuteAsync(
            connection,
            transaction,
            "INSERT INTO folded_installs (day, installs) SELECT day, 1 FROM install_days WHERE install_id = @id GROUP BY day ON CONFLICT (day) DO UPDATE SET installs = folded_installs.installs + 1",
            cancellation,
            ("id", id)).ConfigureAwait(false);
        // Counts deleted rows only; the folding above is not included. The deletes must follow the
        // folding, which reads the install_days rows that the first of them removes.
        long rows = 0;
        foreach (var sql in ErasureStatements(installOnly))
        {
            rows += await ExecuteAsync(connection, transaction, sql, cancellation, ("id", id)).ConfigureAwait(false);
        }

        // The audit row is written even when nothing matched, with rows 0. It records the kind of
        // id and the source but not the id itself, which would otherwise survive its own erasure.
        await ExecuteAsync(
            connection,
            transaction,
            "INSERT INTO erasures (erased_at, id_kind, source, rows) VALUES (@at, @kind, @source, @rows)",
            cancellation,
            ("at", nowMs),
            ("kind", idKind),
            ("source", source),
            ("rows", rows)).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        return rows;
    }

    /// <summary>
    /// Ordered by the table's own id rather than by erased_at, so the latest inserted records come
    /// first even if the clock was set back.
    /// </summary>
    public async Task<IReadOnlyList<ErasureAudit>> GetErasuresAsync(int limit, CancellationToken cancellation)
    {
        var audits = new List<ErasureAudit>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ReadAsync(
            connection,
            "SELECT erased_at, id_kind, source, rows FROM erasures ORDER BY id DESC LIMIT @limit",
            r => audits.Add(new ErasureAudit(ToLong(r.GetValue(0)), r.GetString(1), r.GetString(2), ToLong(r.GetValue(3)))),
            cancellation,
            ("limit", (long)limit)).ConfigureAwait(false);
        return audits;
    }

    /// <summary>
    /// Builds one JSON object with an array per table, covering the same five tables that
    /// EraseAsync clears when installOnly is false. The id is matched as gaid in stats and
    /// vpn_checks and as install_id in the rest. The ordinals in each callback follow its SELECT
    /// list, so a column added or moved there must be matched in the callback.
    /// </summary>
    public async Task<string> ExportAsync(string id, CancellationToken cancellation)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the remaining output; reading
        // the buffer before that could cut the JSON short.
        await using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            await ExportTableAsync(connection, json, "stats", "SELECT received_at, app_id, gaid, pairs, score, is_new_record FROM stats WHERE gaid = @id ORDER BY received_at", id, (w, r) =>
            {
                w.WriteNumber("receivedAtMs", ToLong(r.GetValue(0)));
                w.WriteString("appId", r.GetString(1));
                w.WriteString("gaid", r.GetString(2));
                w.WritePropertyName("pairs");
                // The column already holds JSON text, so it is embedded as a value instead of
                // being quoted as a string. WriteRawValue checks its input by default, so
                // malformed text throws and the export fails.
                w.WriteRawValue(r.GetString(3));
                WriteNullableNumber(w, "score", r, 4);
                // Exported as the stored number or null, unlike the vpn flags below, which become
                // booleans.
                WriteNullableNumber(w, "isNewRecord", r, 5);
            }, cancellation).ConfigureAwait(false);
            await ExportTableAsync(connection, json, "vpnChecks", "SELECT received_at, package, gaid, tunnel, accepted FROM vpn_checks WHERE gaid = @id ORDER BY received_at", id, (w, r) =>
            {
                w.WriteNumber("receivedAtMs", ToLong(r.GetValue(0)));
                w.WriteString("package", r.GetString(1));
                w.WriteString("gaid", r.GetString(2));
                w.WriteBoolean("tunnel", ToLong(r.GetValue(3)) != 0);
                w.WriteBoolean("accepted", ToLong(r.GetValue(4)) != 0);
            }, cancellation).ConfigureAwait(false);
            await ExportTableAsync(connection, json, "events", "SELECT received_at, app_id, name, params, client_time, install_id FROM events WHERE install_id = @id ORDER BY received_at", id, (w, r) =>
            {
                w.WriteNumber("receivedAtMs", ToLong(r.GetValue(0)));
                w.WriteString("appId", r.GetString(1));
                w.WriteString("name", r.GetString(2));
                w.WritePropertyName("params");
                w.WriteRawValue(r.GetString(3));
                w.WriteString("time", r.GetString(4));
                w.WriteString("installId", r.GetString(5));
            }, cancellation).ConfigureAwait(false);
            await ExportTableAsync(connection, json, "experimentAssignments", "SELECT experiment, variant, assigned_at FROM experiment_assignments WHERE install_id = @id ORDER BY experiment", id, (w, r) =>
            {
                w.WriteString("experiment", r.GetString(0));
                w.WriteString("variant", r.GetString(1));
                w.WriteNumber("assignedAtMs", ToLong(r.GetValue(2)));
            }, cancellation).ConfigureAwait(false);
            await ExportTableAsync(connection, json, "installDays", "SELECT day, SUM(events), SUM(matches), SUM(score_sum), SUM(impressions), SUM(revenue) FROM install_days WHERE install_id = @id GROUP BY day ORDER BY day", id, (w, r) =>
            {
                // Turns days since the Unix epoch into a calendar date: 0 gives 1970-01-01 and 31
                // gives 1970-02-01. The invariant culture keeps the Gregorian calendar whatever
                // the server's locale.
                w.WriteString("day", DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)ToLong(r.GetValue(0))).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
                w.WriteNumber("events", ToLong(r.GetValue(1)));
                w.WriteNumber("matches", ToLong(r.GetValue(2)));
                w.WriteNumber("scoreSum", ToLong(r.GetValue(3)));
                w.WriteNumber("impressions", ToLong(r.GetValue(4)));
                w.WriteNumber("revenue", ToDouble(r.GetValue(5)));
            }, cancellation).ConfigureAwait(false);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Folds the per-install days before <paramref name="beforeDay"/> into the day counts, then forgets them, as the raw rows are.</summary>
    protected static async Task PruneInstallDaysAsync(DbConnection connection, long beforeDay, CancellationToken cancellation)
    {
        // Folding and deleting must succeed together. Deleting alone would lose players from the
        // counts, and folding alone would add the same installs again on the next run.
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        // Adds to an existing count instead of replacing it, because erasures may already have
        // folded installs of that day: 2 folded earlier and 3 ids left give 5. The limit is
        // exclusive, so beforeDay itself stays in install_days.
        await ExecuteAsync(
            connection,
            transaction,
            "INSERT INTO folded_installs (day, installs) SELECT day, COUNT(DISTINCT install_id) FROM install_days WHERE day < @day GROUP BY day ON CONFLICT (day) DO UPDATE SET installs = folded_installs.installs + excluded.installs",
            cancellation,
            ("day", beforeDay)).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "DELETE FROM install_days WHERE day < @day", cancellation, ("day", beforeDay)).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }

    private static IEnumerable<string> ErasureStatements(bool installOnly)
    {
        yield return "DELETE FROM install_days WHERE install_id = @id";
        yield return "DELETE FROM events WHERE install_id = @id";
        yield return "DELETE FROM experiment_assignments WHERE install_id = @id";
        if (!installOnly)
        {
            yield return "DELETE FROM stats WHERE gaid = @id";
            yield return "DELETE FROM vpn_checks WHERE gaid = @id";
        }
    }

    private static async Task ExportTableAsync(DbConnection connection, Utf8JsonWriter json, string name, string sql, string id, Action<Utf8JsonWriter, DbDataReader> row, CancellationToken cancellation)
    {
        json.WriteStartArray(name);
        await ReadAsync(
            connection,
            sql,
            r =>
            {
                json.WriteStartObject();
                row(json, r);
                json.WriteEndObject();
            },
            cancellation,
            ("id", id)).ConfigureAwait(false);
        json.WriteEndArray();
    }

    /// <summary>
    /// Keeps the property with a JSON null when the column is null, so a missing score can be told
    /// from a score of 0.
    /// </summary>
    private static void WriteNullableNumber(Utf8JsonWriter json, string name, DbDataReader reader, int ordinal)
    {
        if (reader.IsDBNull(ordinal))
        {
            json.WriteNull(name);
        }
        else
        {
            json.WriteNumber(name, ToLong(reader.GetValue(ordinal)));
        }
    }

    /// <summary>
    /// Null becomes 0, which covers a SUM over no values. Convert accepts whichever numeric type
    /// the provider returns, and the invariant culture keeps a value delivered as text from being
    /// read with a local decimal separator.
    /// </summary>
    private static double ToDouble(object? value) => value is null or DBNull ? 0 : Convert.ToDouble(value, CultureInfo.InvariantCulture);
}
