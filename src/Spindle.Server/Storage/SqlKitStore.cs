/*
 * Stores stats, VPN checks, events, remote values, settings, token guesses and studio sessions in
 * a SQL database, and builds the dashboard from totals per day. InitializeAsync has to run first:
 * it brings the schema up to date and then starts the writer loops. AddStatAsync, AddVpnCheckAsync
 * and AddEventsAsync wrap their input in a PendingWrite and pass it to QueueAsync, while the other
 * reads and writes open a connection of their own and run their SQL directly. A subclass supplies
 * the connection, the schema lock and the identity column. DisposeAsync closes the queue, waits
 * for the loops and then releases the rest.
 */
using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;
using Spindle.Server.Serialization;

namespace Spindle.Server.Storage;

/// <summary>
/// The schema and every query, shared by SQLite and PostgreSQL: plain SQL with parameters only; the
/// dialects differ in the identity column, the schema lock, the day partitions and how a batch is sent.
/// Records a client waits on go through writers that each commit whatever is queued in one transaction
/// (group commit) together with the figures per day it adds to, so a burst costs one synced commit per
/// batch rather than one per request, and each caller is answered after its commit.
/// </summary>
public abstract partial class SqlKitStore : IKitStore
{
    private const int MaxBatch = 512;

    /// <summary>
    /// At most 8192 entries wait here; when it is full, an asynchronous write waits for room
    /// instead of dropping a record. SingleReader stays false because more than one writer loop may
    /// read.
    /// </summary>
    private readonly Channel<PendingWrite> _writes = Channel.CreateBounded<PendingWrite>(
        new BoundedChannelOptions(8192) { SingleReader = false, FullMode = BoundedChannelFullMode.Wait });

    /// <summary>
    /// Cancelled by DisposeAsync only after the writer loops have ended, so that cancelling does
    /// not cut off queued writes.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Completes when all writer loops have ended. It is null until InitializeAsync has finished
    /// with the schema, which is why DisposeAsync checks it.
    /// </summary>
    private Task? _writer;

    public abstract string Kind { get; }

    /// <summary>The identity primary key column's type and constraints.</summary>
    protected abstract string IdColumn { get; }

    /// <summary>
    /// Returns a connection that is already open. The caller owns it, and the methods here hold it
    /// in an await using.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>Holds other instances off the schema while <paramref name="connection"/> upgrades it.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation);

    /// <summary>
    /// The stored version is the number of migrations applied. With version 2 and four migrations,
    /// the loop runs indexes 2 and 3 and records versions 3 and 4. A failure before the commit
    /// leaves the version as it was and starts no writers, as the exception leaves the method
    /// first.
    /// </summary>
    public async Task InitializeAsync(CancellationToken cancellation)
    {
        await using (var connection = await OpenAsync(cancellation).ConfigureAwait(false))
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
            // The lock comes before the version is read; otherwise two instances starting together
            // could read the same version and both run the same migrations.
            await LockSchemaAsync(connection, transaction, cancellation).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellation).ConfigureAwait(false);
            // An empty table gives 0, so all migrations run. The conversion accepts whichever
            // integer type the provider returns.
            var version = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellation).ConfigureAwait(false) ?? 0, System.Globalization.CultureInfo.InvariantCulture);
            var migrations = Schema.Migrations(IdColumn, IsPostgres);
            // A stored version at or above the count skips the loop, so a database upgraded by a
            // newer build is left as it is.
            for (var next = version; next < migrations.Count; next++)
            {
                foreach (var statement in migrations[next])
                {
                    await ExecuteAsync(connection, transaction, statement, cancellation).ConfigureAwait(false);
                }

                // Adds a row per migration instead of updating one, which is why the version is
                // read with MAX. Index 0 is recorded as version 1.
                await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", cancellation, ("v", next + 1)).ConfigureAwait(false);
            }

            await transaction.CommitAsync(cancellation).ConfigureAwait(false);
            // Runs after the commit, outside the transaction and its schema lock, because it
            // relies on the tables just created.
            await PrepareDaysAsync(connection, cancellation).ConfigureAwait(false);
        }

        // Slots are random so that writers of other instances on the same database rarely share one.
        _writer = Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => NewSlot()).Select(slot => Task.Run(() => WriteLoopAsync(slot), CancellationToken.None)));
    }

    /// <summary>
    /// A random slot in [1, 2^30). Nothing secret hangs on it, so it comes from a new GUID's random bits: the
    /// cryptographic generator would load OpenSSL (megabytes resident) into the game that embeds the server.
    /// </summary>
    internal static int NewSlot()
    {
        Span<byte> bytes = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(bytes);
        // Uses the first four bytes, which hold none of the GUID's fixed version or variant bits.
        // The remainder lies between 0 and 2^30 - 2, so adding 1 gives 1 to 2^30 - 1 and never 0.
        return 1 + (int)(System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes) % ((1u << 30) - 1));
    }

    /// <summary>
    /// Forgets raw rows older than <paramref name="beforeMs"/> (the figures per day stay) and gets the
    /// coming days ready; run in the background by every instance, one at a time per database.
    /// </summary>
    public async Task MaintainAsync(long beforeMs, long nowMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await PruneAsync(connection, beforeMs, nowMs, cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Passed to Schema.Migrations, so the schema's statements can depend on the dialect.
    /// </summary>
    protected virtual bool IsPostgres => false;

    /// <summary>Run after the schema is current; PostgreSQL makes the coming days' tables here.</summary>
    protected virtual Task PrepareDaysAsync(DbConnection connection, CancellationToken cancellation) => Task.CompletedTask;

    /// <summary>
    /// No statement here gets a transaction, so each delete commits by itself. If the run is
    /// cancelled, the finished slices stay deleted and the next run carries on from there.
    /// </summary>
    protected virtual async Task PruneAsync(DbConnection connection, long beforeMs, long nowMs, CancellationToken cancellation)
    {
        // In slices, so the writers are never held off the file for long.
        foreach (var table in new[] { "stats", "events", "vpn_checks" })
        {
            int deleted;
            do
            {
                // With 25,000 old rows this runs four times, deleting 10,000, 10,000, 5,000 and
                // then 0, which ends the loop. A table name cannot be a parameter, so it is put
                // into the text, and it comes only from the fixed array above.
                deleted = await ExecuteAsync(connection, null, $"DELETE FROM {table} WHERE id IN (SELECT id FROM {table} WHERE received_at < @before LIMIT 10000)", cancellation, ("before", beforeMs)).ConfigureAwait(false);
            }
            while (deleted > 0);
        }

        // The division rounds down, so the day that contains the cutoff is kept whole: a cutoff
        // halfway through day 100 removes day 99 and earlier.
        await ExecuteAsync(connection, null, "DELETE FROM score_days WHERE day < @day", cancellation, ("day", beforeMs / Schema.DayMs)).ConfigureAwait(false);
        await PruneInstallDaysAsync(connection, beforeMs / Schema.DayMs, cancellation).ConfigureAwait(false);
        // Guess windows are aged against the current time, not the retention cutoff, so they go
        // after one day however long raw rows are kept.
        await ExecuteAsync(connection, null, "DELETE FROM token_guesses WHERE window_start < @old", cancellation, ("old", nowMs - Schema.DayMs)).ConfigureAwait(false);
    }

    public Task AddStatAsync(StatRecord stat, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(stat);
        // Stored as an array of two-element arrays, such as [["score","120"],["level","3"]],
        // because an object would not reliably keep the order or repeated keys. ReadStat turns it
        // back. This is done before queueing, so the writers do not spend time on it.
        var pairs = JsonSerializer.Serialize([.. stat.Pairs.Select(p => new[] { p.Key, p.Value })], ServerJsonContext.Default.StringArrayArray);
        // A PendingWrite has a place each for a stat, a check and a list of events; the three Add
        // methods fill exactly one and leave the others null.
        return QueueAsync(new PendingWrite(new QueuedStat(stat, pairs), null, null), cancellation);
    }

    public Task AddVpnCheckAsync(VpnCheckRecord check, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(check);
        return QueueAsync(new PendingWrite(null, check, null), cancellation);
    }

    /// <summary>
    /// The whole list travels as one queue entry, and an empty one returns at once without
    /// queueing. The list is passed on without a copy, so the caller must not change it before the
    /// task completes.
    /// </summary>
    public Task AddEventsAsync(IReadOnlyList<EventRecord> events, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(events);
        return events.Count == 0 ? Task.CompletedTask : QueueAsync(new PendingWrite(null, null, events), cancellation);
    }

    /// <summary>
    /// Newest means highest id, the order of insertion, not received_at. A stat still in the queue
    /// does not show up until its batch is committed.
    /// </summary>
    public async Task<IReadOnlyList<StatRecord>> GetStatsAsync(int limit, CancellationToken cancellation)
    {
        var stats = new List<StatRecord>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        // ReadStat reads these columns by position, so this list, the one in GetStatsOfAppAsync
        // and ReadStat have to change together.
        await using var command = Command(connection, null, "SELECT received_at, app_id, gaid, pairs, score, is_new_record FROM stats ORDER BY id DESC LIMIT @limit", ("limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            stats.Add(ReadStat(reader));
        }

        return stats;
    }

    /// <summary>The newest stats of one app first, at most <paramref name="limit"/>; for checking what a run stored.</summary>
    public async Task<IReadOnlyList<StatRecord>> GetStatsOfAppAsync(string appId, int limit, CancellationToken cancellation)
    {
        var stats = new List<StatRecord>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT received_at, app_id, gaid, pairs, score, is_new_record FROM stats WHERE app_id = @app ORDER BY id DESC LIMIT @limit", ("app", appId), ("limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            stats.Add(ReadStat(reader));
        }

        return stats;
    }

    /// <summary>Counts one wrong studio token from <paramref name="client"/> in the window starting at <paramref name="windowStartMs"/>; the window's count.</summary>
    public async Task<long> AddTokenGuessAsync(string client, long windowStartMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        // The database does the adding within one statement, so guesses arriving at the same time
        // are all counted. The first guess in a window inserts 1, and the third returns 3.
        return ToLong(await ScalarAsync(
            connection,
            null,
            "INSERT INTO token_guesses (client, window_start, guesses) VALUES (@client, @window, 1) ON CONFLICT (client, window_start) DO UPDATE SET guesses = token_guesses.guesses + 1 RETURNING guesses",
            cancellation,
            ("client", client),
            ("window", windowStartMs)).ConfigureAwait(false));
    }

    /// <summary>
    /// A window without a row gives null from ScalarAsync, which ToLong turns into 0. The window
    /// start must be exactly the value passed to AddTokenGuessAsync.
    /// </summary>
    public async Task<long> GetTokenGuessesAsync(string client, long windowStartMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        return ToLong(await ScalarAsync(connection, null, "SELECT guesses FROM token_guesses WHERE client = @client AND window_start = @window", cancellation, ("client", client), ("window", windowStartMs)).ConfigureAwait(false));
    }

    public async Task<IReadOnlyList<RemoteValue>> GetRemoteValuesAsync(CancellationToken cancellation)
    {
        var values = new List<RemoteValue>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT key, value FROM remote_values ORDER BY key");
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            values.Add(new RemoteValue(reader.GetString(0), reader.GetString(1)));
        }

        return values;
    }

    /// <summary>
    /// Inserts or overwrites in one statement; "excluded" is the row the insert tried to add, so
    /// the last writer wins. The JSON text is stored without being parsed here.
    /// </summary>
    public async Task SetRemoteValueAsync(RemoteValue value, long nowMs, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(value);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ExecuteAsync(
            connection,
            null,
            "INSERT INTO remote_values (key, value, updated_at) VALUES (@key, @value, @at) ON CONFLICT (key) DO UPDATE SET value = excluded.value, updated_at = excluded.updated_at",
            cancellation,
            ("key", value.Key),
            ("value", value.Json),
            ("at", nowMs)).ConfigureAwait(false);
    }

    /// <summary>
    /// Deleting a key that does not exist changes nothing and raises no error.
    /// </summary>
    public async Task DeleteRemoteValueAsync(string key, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "DELETE FROM remote_values WHERE key = @key", cancellation, ("key", key)).ConfigureAwait(false);
    }

    public async Task<VpnPolicy> GetVpnPolicyAsync(CancellationToken cancellation)
    {
        var text = await GetSettingAsync(Schema.VpnPolicySetting, cancellation).ConfigureAwait(false);
        if (text is null)
        {
            return VpnPolicy.Default;
        }

        // The text "null" deserializes to null and falls back to the class defaults, and missing
        // lists become empty ones. Malformed JSON throws.
        var stored = JsonSerializer.Deserialize(text, ServerJsonContext.Default.StoredVpnPolicy) ?? new StoredVpnPolicy();
        return new VpnPolicy(stored.AcceptWithoutTunnel, stored.AllowedIds ?? [], stored.AllowedPackages ?? []);
    }

    /// <summary>
    /// Replaces the whole stored policy, so a caller changing one list has to pass the other values
    /// along as well.
    /// </summary>
    public Task SetVpnPolicyAsync(VpnPolicy policy, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(policy);
        var text = JsonSerializer.Serialize(new StoredVpnPolicy { AcceptWithoutTunnel = policy.AcceptWithoutTunnel, AllowedIds = [.. policy.AllowedIds], AllowedPackages = [.. policy.AllowedPackages] }, ServerJsonContext.Default.StoredVpnPolicy);
        return SetSettingAsync(Schema.VpnPolicySetting, text, cancellation);
    }

    /// <summary>
    /// Returns null when the setting has no row, which GetVpnPolicyAsync takes as a sign to use the
    /// default.
    /// </summary>
    public async Task<string?> GetSettingAsync(string name, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        return await ScalarAsync(connection, null, "SELECT value FROM settings WHERE name = @name", cancellation, ("name", name)).ConfigureAwait(false) as string;
    }

    /// <summary>
    /// Check and insert are one statement, so when several instances race to add the same name only
    /// one gets true. An existing value is left untouched.
    /// </summary>
    public async Task<bool> TryAddSettingAsync(string name, string value, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        var rows = await ExecuteAsync(connection, null, "INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", cancellation, ("name", name), ("value", value)).ConfigureAwait(false);
        return rows == 1;
    }

    public async Task SetSettingAsync(string name, string value, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value", cancellation, ("name", name), ("value", value)).ConfigureAwait(false);
    }

    /// <summary>
    /// Expired sessions are cleared at each new one, which keeps the table from growing with dead
    /// rows. The two statements share no transaction, so the clean-up stands even if the insert
    /// fails, as it does for a duplicate hash if the column is unique.
    /// </summary>
    public async Task AddSessionAsync(string hash, long nowMs, long expiresAtMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "DELETE FROM studio_sessions WHERE expires_at <= @now", cancellation, ("now", nowMs)).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO studio_sessions (hash, expires_at) VALUES (@hash, @expires)", cancellation, ("hash", hash), ("expires", expiresAtMs)).ConfigureAwait(false);
    }

    public async Task<bool> IsSessionValidAsync(string hash, long nowMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        // A session ends at its expiry instant: with expires_at 5000 it is valid at 4999 and not
        // at 5000. The delete in AddSessionAsync uses the same boundary.
        var found = await ScalarAsync(connection, null, "SELECT COUNT(*) FROM studio_sessions WHERE hash = @hash AND expires_at > @now", cancellation, ("hash", hash), ("now", nowMs)).ConfigureAwait(false);
        return Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    /// <summary>
    /// A null hash ends all sessions; any other value ends only the matching one, and an unknown
    /// hash does nothing.
    /// </summary>
    public async Task DeleteSessionsAsync(string? hash, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        if (hash is null)
        {
            await ExecuteAsync(connection, null, "DELETE FROM studio_sessions", cancellation).ConfigureAwait(false);
        }
        else
        {
            await ExecuteAsync(connection, null, "DELETE FROM studio_sessions WHERE hash = @hash", cancellation, ("hash", hash)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Only the score days and the buckets follow sinceMs; the total, apps, VPN counts and events
    /// cover all stored days. The queries share no transaction, so a batch committed between them
    /// can show in later figures and not in earlier ones.
    /// </summary>
    public async Task<DashboardData> GetDashboardAsync(long sinceMs, CancellationToken cancellation)
    {
        // Everything here reads the figures per day, never the raw rows: its cost follows the days and
        // apps, not the millions of requests.
        var sinceDay = sinceMs / Schema.DayMs;
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        var total = ToLong(await ScalarAsync(connection, null, "SELECT COALESCE(SUM(requests), 0) FROM stats_days", cancellation).ConfigureAwait(false));

        var days = new List<ScoreDay>();
        await ReadAsync(
            connection,
            "SELECT day, SUM(matches), SUM(score_sum), MAX(best) FROM stats_days WHERE day >= @since GROUP BY day HAVING SUM(matches) > 0 ORDER BY day",
            r =>
            {
                // The HAVING clause leaves out days without matches, so this is never zero as the
                // divisor below.
                var matches = ToLong(r.GetValue(1));
                // Days count from the Unix epoch, so day 0 is 1970-01-01 and day 1 the day after.
                // A score sum of 300 over 4 matches gives a mean of 75.
                days.Add(new ScoreDay(DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)ToLong(r.GetValue(0))), matches, Convert.ToDouble(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture) / matches, ToLong(r.GetValue(3))));
            },
            cancellation,
            ("since", sinceDay)).ConfigureAwait(false);

        // Max throws on an empty list, hence the separate case. A negative best counts as 0, in
        // line with the bucket query, which leaves out negative scores.
        var best = days.Count == 0 ? 0 : Math.Max(0, days.Max(d => d.Best));
        var width = ScoreBuckets.Width(best);
        var buckets = new List<CountOf<long>>();
        // Integer division groups the scores: with width 50, scores 100 to 149 fall in bucket 2,
        // reported by its lower bound 100. Buckets without matches are missing from the result
        // instead of appearing as 0.
        await ReadAsync(
            connection,
            "SELECT score / @width AS bucket, SUM(matches) FROM score_days WHERE score >= 0 AND day >= @since GROUP BY score / @width ORDER BY bucket",
            r => buckets.Add(new CountOf<long>(ToLong(r.GetValue(0)) * width, ToLong(r.GetValue(1)))),
            cancellation,
            ("width", width),
            ("since", sinceDay)).ConfigureAwait(false);

        var apps = new List<CountOf<string>>();
        // Equal counts are ordered by app_id, so the same data gives the same list and the same
        // cut at 20.
        await ReadAsync(
            connection,
            "SELECT app_id, SUM(matches) AS n FROM stats_days GROUP BY app_id HAVING SUM(matches) > 0 ORDER BY n DESC, app_id LIMIT 20",
            r => apps.Add(new CountOf<string>(r.GetString(0), ToLong(r.GetValue(1)))),
            cancellation).ConfigureAwait(false);

        // The callback below fills these captured variables. An aggregate without GROUP BY returns
        // one row even for an empty table, and COALESCE makes its sums 0.
        long accepted = 0, refused = 0;
        await ReadAsync(
            connection,
            "SELECT COALESCE(SUM(accepted), 0), COALESCE(SUM(refused), 0) FROM vpn_days",
            r =>
            {
                accepted = ToLong(r.GetValue(0));
                refused = ToLong(r.GetValue(1));
            },
            cancellation).ConfigureAwait(false);

        var events = new List<CountOf<string>>();
        await ReadAsync(
            connection,
            "SELECT name, SUM(events) AS n FROM event_days GROUP BY name ORDER BY n DESC, name LIMIT 30",
            r => events.Add(new CountOf<string>(r.GetString(0), ToLong(r.GetValue(1)))),
            cancellation).ConfigureAwait(false);

        // MAX skips nulls, so one empty table does not hide the others' times. When all three are
        // empty the result is null, becomes 0 here and is returned as a null UpdatedAtMs.
        var updated = ToLong(await ScalarAsync(
            connection,
            null,
            "SELECT MAX(t) FROM (SELECT MAX(updated_at) AS t FROM stats_days UNION ALL SELECT MAX(updated_at) FROM vpn_days UNION ALL SELECT MAX(updated_at) FROM event_days) AS latest",
            cancellation).ConfigureAwait(false));

        return new DashboardData(total, days, width, buckets, apps, accepted, refused, events) { UpdatedAtMs = updated == 0 ? null : updated };
    }

    public async ValueTask DisposeAsync()
    {
        // Refuses further writes but leaves the queued ones readable, so the loops can drain the
        // queue and end. Without it, the wait below would not finish.
        _writes.Writer.TryComplete();
        if (_writer is not null)
        {
            // Queued writes still get their commit; a caller is never left waiting.
            await _writer.ConfigureAwait(false);
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        _stop.Dispose();
        // Comes after the writers have ended, so a subclass can release what their connections
        // were using.
        await DisposeCoreAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    protected virtual ValueTask DisposeCoreAsync() => ValueTask.CompletedTask;

    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull, not a null reference, for a SQL NULL.
            parameter.Value = value ?? DBNull.Value;
            if (value is null)
            {
                // A null carries no type of its own, so it is declared as a 64-bit integer. Pass
                // null only for integer columns.
                parameter.DbType = System.Data.DbType.Int64;
            }

            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// Returns the number of rows affected; the slices in PruneAsync and the answer of
    /// TryAddSettingAsync depend on it.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives null both when there is no row and when the value is SQL NULL, so callers cannot tell
    /// the two apart.
    /// </summary>
    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// Calls back once per row, in query order, and not at all for an empty result. The reader
    /// moves on after each call, so the callback must take its values out right away.
    /// </summary>
    private static async Task ReadAsync(DbConnection connection, string sql, Action<DbDataReader> row, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            row(reader);
        }
    }

    private static StatRecord ReadStat(DbDataReader reader)
    {
        // Each inner array must hold a key and a value; a shorter one throws when it is indexed
        // below.
        var pairs = JsonSerializer.Deserialize(reader.GetString(3), ServerJsonContext.Default.StringArrayArray) ?? [];
        return new StatRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), [.. pairs.Select(p => new KeyValuePair<string, string>(p[0], p[1]))])
        {
            // SQL NULL stays null, which keeps a request without a score distinct from one that
            // scored 0.
            Score = reader.IsDBNull(4) ? null : reader.GetInt64(4),
            IsNewRecord = reader.IsDBNull(5) ? null : Convert.ToInt64(reader.GetValue(5), System.Globalization.CultureInfo.InvariantCulture) != 0,
        };
    }

    /// <summary>
    /// Providers return sums and counts in different numeric types, PostgreSQL for instance giving
    /// a decimal for a sum of bigint. Null becomes 0, and a value beyond the range of long throws.
    /// </summary>
    private static long ToLong(object? value) => value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
}
