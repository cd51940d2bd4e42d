using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;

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

    private readonly Channel<PendingWrite> _writes = Channel.CreateBounded<PendingWrite>(
        new BoundedChannelOptions(8192) { SingleReader = false, FullMode = BoundedChannelFullMode.Wait });

    private readonly CancellationTokenSource _stop = new();
    private Task? _writer;

    public abstract string Kind { get; }

    /// <summary>The identity primary key column's type and constraints.</summary>
    protected abstract string IdColumn { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>Holds other instances off the schema while <paramref name="connection"/> upgrades it.</summary>
    protected abstract Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation);

    public async Task InitializeAsync(CancellationToken cancellation)
    {
        await using (var connection = await OpenAsync(cancellation).ConfigureAwait(false))
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
            await LockSchemaAsync(connection, transaction, cancellation).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancellation).ConfigureAwait(false);
            var version = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancellation).ConfigureAwait(false) ?? 0, System.Globalization.CultureInfo.InvariantCulture);
            var migrations = Schema.Migrations(IdColumn, IsPostgres);
            for (var next = version; next < migrations.Count; next++)
            {
                foreach (var statement in migrations[next])
                {
                    await ExecuteAsync(connection, transaction, statement, cancellation).ConfigureAwait(false);
                }

                await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", cancellation, ("v", next + 1)).ConfigureAwait(false);
            }

            await transaction.CommitAsync(cancellation).ConfigureAwait(false);
            await PrepareDaysAsync(connection, cancellation).ConfigureAwait(false);
        }

        // Slots are random so that writers of other instances on the same database rarely share one.
        _writer = Task.WhenAll(Enumerable.Range(0, Writers).Select(_ => System.Security.Cryptography.RandomNumberGenerator.GetInt32(1, 1 << 30)).Select(slot => Task.Run(() => WriteLoopAsync(slot), CancellationToken.None)));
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

    protected virtual bool IsPostgres => false;

    /// <summary>Run after the schema is current; PostgreSQL makes the coming days' tables here.</summary>
    protected virtual Task PrepareDaysAsync(DbConnection connection, CancellationToken cancellation) => Task.CompletedTask;

    protected virtual async Task PruneAsync(DbConnection connection, long beforeMs, long nowMs, CancellationToken cancellation)
    {
        // In slices, so the writers are never held off the file for long.
        foreach (var table in new[] { "stats", "events", "vpn_checks" })
        {
            int deleted;
            do
            {
                deleted = await ExecuteAsync(connection, null, $"DELETE FROM {table} WHERE id IN (SELECT id FROM {table} WHERE received_at < @before LIMIT 10000)", cancellation, ("before", beforeMs)).ConfigureAwait(false);
            }
            while (deleted > 0);
        }

        await ExecuteAsync(connection, null, "DELETE FROM score_days WHERE day < @day", cancellation, ("day", beforeMs / Schema.DayMs)).ConfigureAwait(false);
        await PruneInstallDaysAsync(connection, beforeMs / Schema.DayMs, cancellation).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "DELETE FROM token_guesses WHERE window_start < @old", cancellation, ("old", nowMs - Schema.DayMs)).ConfigureAwait(false);
    }

    public Task AddStatAsync(StatRecord stat, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(stat);
        var pairs = JsonSerializer.Serialize(stat.Pairs.Select(p => new[] { p.Key, p.Value }));
        return QueueAsync(new PendingWrite(new QueuedStat(stat, pairs), null, null), cancellation);
    }

    public Task AddVpnCheckAsync(VpnCheckRecord check, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(check);
        return QueueAsync(new PendingWrite(null, check, null), cancellation);
    }

    public Task AddEventsAsync(IReadOnlyList<EventRecord> events, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(events);
        return events.Count == 0 ? Task.CompletedTask : QueueAsync(new PendingWrite(null, null, events), cancellation);
    }

    public async Task<IReadOnlyList<StatRecord>> GetStatsAsync(int limit, CancellationToken cancellation)
    {
        var stats = new List<StatRecord>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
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
        return ToLong(await ScalarAsync(
            connection,
            null,
            "INSERT INTO token_guesses (client, window_start, guesses) VALUES (@client, @window, 1) ON CONFLICT (client, window_start) DO UPDATE SET guesses = token_guesses.guesses + 1 RETURNING guesses",
            cancellation,
            ("client", client),
            ("window", windowStartMs)).ConfigureAwait(false));
    }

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

        var stored = JsonSerializer.Deserialize<StoredVpnPolicy>(text) ?? new StoredVpnPolicy();
        return new VpnPolicy(stored.AcceptWithoutTunnel, stored.AllowedIds ?? [], stored.AllowedPackages ?? []);
    }

    public Task SetVpnPolicyAsync(VpnPolicy policy, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(policy);
        var text = JsonSerializer.Serialize(new StoredVpnPolicy { AcceptWithoutTunnel = policy.AcceptWithoutTunnel, AllowedIds = [.. policy.AllowedIds], AllowedPackages = [.. policy.AllowedPackages] });
        return SetSettingAsync(Schema.VpnPolicySetting, text, cancellation);
    }

    public async Task<string?> GetSettingAsync(string name, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        return await ScalarAsync(connection, null, "SELECT value FROM settings WHERE name = @name", cancellation, ("name", name)).ConfigureAwait(false) as string;
    }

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

    public async Task AddSessionAsync(string hash, long nowMs, long expiresAtMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "DELETE FROM studio_sessions WHERE expires_at <= @now", cancellation, ("now", nowMs)).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO studio_sessions (hash, expires_at) VALUES (@hash, @expires)", cancellation, ("hash", hash), ("expires", expiresAtMs)).ConfigureAwait(false);
    }

    public async Task<bool> IsSessionValidAsync(string hash, long nowMs, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        var found = await ScalarAsync(connection, null, "SELECT COUNT(*) FROM studio_sessions WHERE hash = @hash AND expires_at > @now", cancellation, ("hash", hash), ("now", nowMs)).ConfigureAwait(false);
        return Convert.ToInt64(found, System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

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
                var matches = ToLong(r.GetValue(1));
                days.Add(new ScoreDay(DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)ToLong(r.GetValue(0))), matches, Convert.ToDouble(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture) / matches, ToLong(r.GetValue(3))));
            },
            cancellation,
            ("since", sinceDay)).ConfigureAwait(false);

        var best = days.Count == 0 ? 0 : Math.Max(0, days.Max(d => d.Best));
        var width = ScoreBuckets.Width(best);
        var buckets = new List<CountOf<long>>();
        await ReadAsync(
            connection,
            "SELECT score / @width AS bucket, SUM(matches) FROM score_days WHERE score >= 0 AND day >= @since GROUP BY score / @width ORDER BY bucket",
            r => buckets.Add(new CountOf<long>(ToLong(r.GetValue(0)) * width, ToLong(r.GetValue(1)))),
            cancellation,
            ("width", width),
            ("since", sinceDay)).ConfigureAwait(false);

        var apps = new List<CountOf<string>>();
        await ReadAsync(
            connection,
            "SELECT app_id, SUM(matches) AS n FROM stats_days GROUP BY app_id HAVING SUM(matches) > 0 ORDER BY n DESC, app_id LIMIT 20",
            r => apps.Add(new CountOf<string>(r.GetString(0), ToLong(r.GetValue(1)))),
            cancellation).ConfigureAwait(false);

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

        var updated = ToLong(await ScalarAsync(
            connection,
            null,
            "SELECT MAX(t) FROM (SELECT MAX(updated_at) AS t FROM stats_days UNION ALL SELECT MAX(updated_at) FROM vpn_days UNION ALL SELECT MAX(updated_at) FROM event_days) AS latest",
            cancellation).ConfigureAwait(false));

        return new DashboardData(total, days, width, buckets, apps, accepted, refused, events) { UpdatedAtMs = updated == 0 ? null : updated };
    }

    public async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        if (_writer is not null)
        {
            // Queued writes still get their commit; a caller is never left waiting.
            await _writer.ConfigureAwait(false);
        }

        await _stop.CancelAsync().ConfigureAwait(false);
        _stop.Dispose();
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
            parameter.Value = value ?? DBNull.Value;
            if (value is null)
            {
                parameter.DbType = System.Data.DbType.Int64;
            }

            command.Parameters.Add(parameter);
        }

        return command;
    }

    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
    }

    private static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancellation).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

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
        var pairs = JsonSerializer.Deserialize<string[][]>(reader.GetString(3)) ?? [];
        return new StatRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), [.. pairs.Select(p => new KeyValuePair<string, string>(p[0], p[1]))])
        {
            Score = reader.IsDBNull(4) ? null : reader.GetInt64(4),
            IsNewRecord = reader.IsDBNull(5) ? null : Convert.ToInt64(reader.GetValue(5), System.Globalization.CultureInfo.InvariantCulture) != 0,
        };
    }

    private static long ToLong(object? value) => value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Commits one batch: each entry inserts its rows into a table (<see cref="RowWrite"/>). Here one
    /// transaction with one prepared INSERT per table run per row, which is what an in-process SQLite does fastest;
    /// PostgreSQL overrides it to send everything in one round trip.
    /// </summary>
    protected virtual async Task CommitRowsAsync(DbConnection connection, IReadOnlyList<RowWrite> writes, CancellationToken cancellation)
    {
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        foreach (var write in writes)
        {
            // One prepared statement per table, run per row: in-process, a row costs a bind and a step.
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = $"INSERT INTO {write.Table} ({string.Join(", ", write.Columns.Select(c => c.Name))}) VALUES ({string.Join(", ", write.Columns.Select(c => "@" + c.Name))}) {write.Conflict}";
            var parameters = new DbParameter[write.Columns.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                parameters[i] = command.CreateParameter();
                parameters[i].ParameterName = "@" + write.Columns[i].Name;
                command.Parameters.Add(parameters[i]);
            }

            foreach (var row in write.Rows)
            {
                for (var i = 0; i < parameters.Length; i++)
                {
                    parameters[i].Value = row[i] ?? DBNull.Value;
                }

                await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }
        }

        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>Rows for one table: <see cref="Columns"/> pairs each column with its PostgreSQL type; <see cref="Conflict"/> ends the statement (an upsert's ON CONFLICT clause, or empty).</summary>
    protected sealed record RowWrite(string Table, (string Name, string Type)[] Columns, string Conflict, IReadOnlyList<object?[]> Rows);

    /// <summary>How many group-commit writers run at once; each commits its own batches.</summary>
    protected virtual int Writers => 1;

    private async Task QueueAsync(PendingWrite pending, CancellationToken cancellation)
    {
        await _writes.Writer.WriteAsync(pending, cancellation).ConfigureAwait(false);
        await pending.Done.Task.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync(int slot)
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = _writes.Reader;
        DbConnection? connection = null;
        try
        {
            while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                while (batch.Count < MaxBatch && reader.TryRead(out var next))
                {
                    batch.Add(next);
                }

                if (batch.Count == 0)
                {
                    // Another writer took what was there.
                    continue;
                }

                try
                {
                    connection ??= await OpenAsync(_stop.Token).ConfigureAwait(false);
                    await CommitAsync(connection, batch, slot).ConfigureAwait(false);
                    foreach (var write in batch)
                    {
                        write.Done.TrySetResult();
                    }
                }
                catch (Exception) when (batch.Count > 1)
                {
                    // One bad record must not fail the others: retry each alone, each answered for itself.
                    foreach (var write in batch)
                    {
                        try
                        {
                            if (connection is not null)
                            {
                                await connection.DisposeAsync().ConfigureAwait(false);
                            }

                            connection = await OpenAsync(_stop.Token).ConfigureAwait(false);
                            await CommitAsync(connection, [write], slot).ConfigureAwait(false);
                            write.Done.TrySetResult();
                        }
                        catch (Exception ex)
                        {
                            write.Done.TrySetException(ex);
                        }
                    }
                }
                catch (Exception ex)
                {
                    batch[0].Done.TrySetException(ex);
                    if (connection is not null)
                    {
                        await connection.DisposeAsync().ConfigureAwait(false);
                        connection = null;
                    }
                }

                batch.Clear();
            }
        }
        finally
        {
            if (connection is not null)
            {
                await connection.DisposeAsync().ConfigureAwait(false);
            }
        }
    }

    private static readonly (string, string)[] StatColumns = [("received_at", "bigint"), ("app_id", "text"), ("gaid", "text"), ("pairs", "text"), ("score", "bigint"), ("is_new_record", "integer")];
    private static readonly (string, string)[] VpnColumns = [("received_at", "bigint"), ("package", "text"), ("gaid", "text"), ("tunnel", "integer"), ("accepted", "integer")];
    private static readonly (string, string)[] EventColumns = [("received_at", "bigint"), ("app_id", "text"), ("name", "text"), ("params", "text"), ("client_time", "text"), ("install_id", "text")];
    private static readonly (string, string)[] InstallDayColumns = [("day", "bigint"), ("install_id", "text"), ("slot", "integer"), ("events", "bigint"), ("matches", "bigint"), ("score_sum", "bigint"), ("impressions", "bigint"), ("revenue", "double precision")];
    private static readonly (string, string)[] RevenueDayColumns = [("day", "bigint"), ("format", "text"), ("unit", "text"), ("network", "text"), ("slot", "integer"), ("impressions", "bigint"), ("revenue", "double precision"), ("updated_at", "bigint")];
    private static readonly (string, string)[] StatsDayColumns = [("app_id", "text"), ("day", "bigint"), ("slot", "integer"), ("requests", "bigint"), ("matches", "bigint"), ("score_sum", "bigint"), ("best", "bigint"), ("updated_at", "bigint")];
    private static readonly (string, string)[] ScoreDayColumns = [("day", "bigint"), ("score", "bigint"), ("slot", "integer"), ("matches", "bigint")];
    private static readonly (string, string)[] VpnDayColumns = [("day", "bigint"), ("slot", "integer"), ("accepted", "bigint"), ("refused", "bigint"), ("updated_at", "bigint")];
    private static readonly (string, string)[] EventDayColumns = [("day", "bigint"), ("name", "text"), ("slot", "integer"), ("events", "bigint"), ("updated_at", "bigint")];

    private const string StatsDayUpsert = "ON CONFLICT (app_id, day, slot) DO UPDATE SET requests = stats_days.requests + excluded.requests, matches = stats_days.matches + excluded.matches, score_sum = stats_days.score_sum + excluded.score_sum, best = CASE WHEN stats_days.best IS NULL OR excluded.best > stats_days.best THEN excluded.best ELSE stats_days.best END, updated_at = CASE WHEN excluded.updated_at > stats_days.updated_at THEN excluded.updated_at ELSE stats_days.updated_at END";
    private const string ScoreDayUpsert = "ON CONFLICT (day, score, slot) DO UPDATE SET matches = score_days.matches + excluded.matches";
    private const string VpnDayUpsert = "ON CONFLICT (day, slot) DO UPDATE SET accepted = vpn_days.accepted + excluded.accepted, refused = vpn_days.refused + excluded.refused, updated_at = CASE WHEN excluded.updated_at > vpn_days.updated_at THEN excluded.updated_at ELSE vpn_days.updated_at END";
    private const string InstallDayUpsert = "ON CONFLICT (day, install_id, slot) DO UPDATE SET events = install_days.events + excluded.events, matches = install_days.matches + excluded.matches, score_sum = install_days.score_sum + excluded.score_sum, impressions = install_days.impressions + excluded.impressions, revenue = install_days.revenue + excluded.revenue";
    private const string RevenueDayUpsert = "ON CONFLICT (day, format, unit, network, slot) DO UPDATE SET impressions = revenue_days.impressions + excluded.impressions, revenue = revenue_days.revenue + excluded.revenue, updated_at = CASE WHEN excluded.updated_at > revenue_days.updated_at THEN excluded.updated_at ELSE revenue_days.updated_at END";
    private const string EventDayUpsert = "ON CONFLICT (day, name, slot) DO UPDATE SET events = event_days.events + excluded.events, updated_at = CASE WHEN excluded.updated_at > event_days.updated_at THEN excluded.updated_at ELSE event_days.updated_at END";

    // The raw rows and the day figures they add to, in one transaction: the figures never count a row
    // that was not stored, nor miss one that was.
    private async Task CommitAsync(DbConnection connection, List<PendingWrite> batch, int slot)
    {
        var stats = new List<object?[]>();
        var vpn = new List<object?[]>();
        var events = new List<object?[]>();
        var statsDays = new SortedDictionary<(string App, long Day), long[]>();
        var scoreDays = new SortedDictionary<(long Day, long Score), long>();
        var vpnDays = new SortedDictionary<long, long[]>();
        var eventDays = new SortedDictionary<(long Day, string Name), long[]>(Comparer<(long Day, string Name)>.Create((x, y) => x.Day != y.Day ? x.Day.CompareTo(y.Day) : string.CompareOrdinal(x.Name, y.Name)));
        // Sorted like the others, so two writers upserting the same rows take their locks in one order.
        var installDays = new SortedDictionary<(long Day, string Id), InstallDay>(Comparer<(long Day, string Id)>.Create((x, y) => x.Day != y.Day ? x.Day.CompareTo(y.Day) : string.CompareOrdinal(x.Id, y.Id)));
        var revenueDays = new SortedDictionary<string, RevenueDay>(StringComparer.Ordinal);
        foreach (var write in batch)
        {
            if (write.Stat is { } queued)
            {
                var stat = queued.Stat;
                stats.Add([stat.ReceivedAtMs, stat.AppId, stat.Gaid, queued.PairsJson, stat.Score, stat.IsNewRecord is { } record ? (record ? 1 : 0) : null]);
                var day = stat.ReceivedAtMs / Schema.DayMs;
                if (!statsDays.TryGetValue((stat.AppId, day), out var figures))
                {
                    // requests, matches, score sum, best (long.MinValue: none yet), latest
                    statsDays[(stat.AppId, day)] = figures = [0, 0, 0, long.MinValue, 0];
                }

                figures[0]++;
                figures[4] = Math.Max(figures[4], stat.ReceivedAtMs);
                if (stat.Score is { } score)
                {
                    figures[1]++;
                    figures[2] += score;
                    figures[3] = Math.Max(figures[3], score);
                    if (score >= 0)
                    {
                        var fine = ScoreBuckets.Fine(score);
                        scoreDays[(day, fine)] = scoreDays.GetValueOrDefault((day, fine)) + 1;
                    }
                }
            }
            else if (write.Vpn is { } check)
            {
                vpn.Add([check.ReceivedAtMs, check.Package, check.Gaid, check.Tunnel ? 1 : 0, check.Accepted ? 1 : 0]);
                var day = check.ReceivedAtMs / Schema.DayMs;
                if (!vpnDays.TryGetValue(day, out var figures))
                {
                    vpnDays[day] = figures = [0, 0, 0];
                }

                figures[check.Accepted ? 0 : 1]++;
                figures[2] = Math.Max(figures[2], check.ReceivedAtMs);
            }
            else
            {
                foreach (var e in write.Events!)
                {
                    events.Add([e.ReceivedAtMs, e.AppId, e.Name, e.ParamsJson, e.ClientTime, e.InstallId]);
                    var day = e.ReceivedAtMs / Schema.DayMs;
                    if (e.Impression is { } impression)
                    {
                        var revenueKey = string.Join('\n', day.ToString(System.Globalization.CultureInfo.InvariantCulture), impression.Format, impression.Unit, impression.Network);
                        if (!revenueDays.TryGetValue(revenueKey, out var revenueDay))
                        {
                            revenueDays[revenueKey] = revenueDay = new RevenueDay(day, impression.Format, impression.Unit, impression.Network);
                        }

                        revenueDay.Impressions++;
                        revenueDay.Revenue += impression.Revenue;
                        revenueDay.UpdatedAt = Math.Max(revenueDay.UpdatedAt, e.ReceivedAtMs);
                    }

                    if (e.InstallId.Length > 0)
                    {
                        if (!installDays.TryGetValue((day, e.InstallId), out var installDay))
                        {
                            installDays[(day, e.InstallId)] = installDay = new InstallDay();
                        }

                        installDay.Events++;
                        if (e.MatchScore is { } matchScore)
                        {
                            installDay.Matches++;
                            installDay.ScoreSum += matchScore;
                        }

                        if (e.Impression is { } paid)
                        {
                            installDay.Impressions++;
                            installDay.Revenue += paid.Revenue;
                        }
                    }

                    var key = (day, e.Name);
                    if (!eventDays.TryGetValue(key, out var figures))
                    {
                        eventDays[key] = figures = [0, 0];
                    }

                    figures[0]++;
                    figures[1] = Math.Max(figures[1], e.ReceivedAtMs);
                }
            }
        }

        var writes = new List<RowWrite>(6);
        if (stats.Count > 0)
        {
            writes.Add(new RowWrite("stats", StatColumns, "", stats));
            writes.Add(new RowWrite("stats_days", StatsDayColumns, StatsDayUpsert, [.. statsDays.Select(d => new object?[] { d.Key.App, d.Key.Day, slot, d.Value[0], d.Value[1], d.Value[2], d.Value[3] == long.MinValue ? null : d.Value[3], d.Value[4] })]));
            if (scoreDays.Count > 0)
            {
                writes.Add(new RowWrite("score_days", ScoreDayColumns, ScoreDayUpsert, [.. scoreDays.Select(d => new object?[] { d.Key.Day, d.Key.Score, slot, d.Value })]));
            }
        }

        if (vpn.Count > 0)
        {
            writes.Add(new RowWrite("vpn_checks", VpnColumns, "", vpn));
            writes.Add(new RowWrite("vpn_days", VpnDayColumns, VpnDayUpsert, [.. vpnDays.Select(d => new object?[] { d.Key, slot, d.Value[0], d.Value[1], d.Value[2] })]));
        }

        if (events.Count > 0)
        {
            writes.Add(new RowWrite("events", EventColumns, "", events));
            writes.Add(new RowWrite("event_days", EventDayColumns, EventDayUpsert, [.. eventDays.Select(d => new object?[] { d.Key.Day, d.Key.Name, slot, d.Value[0], d.Value[1] })]));
            if (installDays.Count > 0)
            {
                writes.Add(new RowWrite("install_days", InstallDayColumns, InstallDayUpsert, [.. installDays.Select(d => new object?[] { d.Key.Day, d.Key.Id, slot, d.Value.Events, d.Value.Matches, d.Value.ScoreSum, d.Value.Impressions, d.Value.Revenue })]));
            }

            if (revenueDays.Count > 0)
            {
                writes.Add(new RowWrite("revenue_days", RevenueDayColumns, RevenueDayUpsert, [.. revenueDays.Values.Select(d => new object?[] { d.Day, d.Format, d.Unit, d.Network, slot, d.Impressions, d.Revenue, d.UpdatedAt })]));
            }
        }

        await CommitRowsAsync(connection, writes, _stop.Token).ConfigureAwait(false);
    }

    private sealed record QueuedStat(StatRecord Stat, string PairsJson);

    private sealed class InstallDay
    {
        public long Events { get; set; }

        public long Matches { get; set; }

        public long ScoreSum { get; set; }

        public long Impressions { get; set; }

        public double Revenue { get; set; }
    }

    private sealed record RevenueDay(long Day, string Format, string Unit, string Network)
    {
        public long Impressions { get; set; }

        public double Revenue { get; set; }

        public long UpdatedAt { get; set; }
    }

    private sealed record PendingWrite(QueuedStat? Stat, VpnCheckRecord? Vpn, IReadOnlyList<EventRecord>? Events)
    {
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class StoredVpnPolicy
    {
        public bool AcceptWithoutTunnel { get; set; } = true;

        public List<string>? AllowedIds { get; set; }

        public List<string>? AllowedPackages { get; set; }
    }
}
