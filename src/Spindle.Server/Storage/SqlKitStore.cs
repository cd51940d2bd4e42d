using System.Data.Common;
using System.Text.Json;
using System.Threading.Channels;

namespace Spindle.Server.Storage;

/// <summary>
/// The schema and every query, shared by SQLite and PostgreSQL: plain SQL with parameters only, no
/// dialect beyond the identity column and the schema lock. Records a client waits on go through one
/// writer that commits whatever is queued in one transaction (group commit), so a burst costs one
/// synced commit per batch rather than one per request, and each caller is answered after its commit.
/// </summary>
public abstract class SqlKitStore : IKitStore
{
    private const int MaxBatch = 512;

    private readonly Channel<PendingWrite> _writes = Channel.CreateBounded<PendingWrite>(
        new BoundedChannelOptions(8192) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });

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
            var migrations = Schema.Migrations(IdColumn);
            for (var next = version; next < migrations.Count; next++)
            {
                foreach (var statement in migrations[next])
                {
                    await ExecuteAsync(connection, transaction, statement, cancellation).ConfigureAwait(false);
                }

                await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", cancellation, ("v", next + 1)).ConfigureAwait(false);
            }

            await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        }

        _writer = Task.Run(WriteLoopAsync, CancellationToken.None);
    }

    public Task AddStatAsync(StatRecord stat, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(stat);
        var pairs = JsonSerializer.Serialize(stat.Pairs.Select(p => new[] { p.Key, p.Value }));
        return QueueAsync(
            (c, t, ct) => ExecuteAsync(
                c,
                t,
                "INSERT INTO stats (received_at, app_id, gaid, pairs, score, is_new_record) VALUES (@at, @app, @gaid, @pairs, @score, @record)",
                ct,
                ("at", stat.ReceivedAtMs),
                ("app", stat.AppId),
                ("gaid", stat.Gaid),
                ("pairs", pairs),
                ("score", stat.Score),
                ("record", stat.IsNewRecord is { } record ? (record ? 1 : 0) : null)),
            cancellation);
    }

    public Task AddVpnCheckAsync(VpnCheckRecord check, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(check);
        return QueueAsync(
            (c, t, ct) => ExecuteAsync(
                c,
                t,
                "INSERT INTO vpn_checks (received_at, package, gaid, tunnel, accepted) VALUES (@at, @package, @gaid, @tunnel, @accepted)",
                ct,
                ("at", check.ReceivedAtMs),
                ("package", check.Package),
                ("gaid", check.Gaid),
                ("tunnel", check.Tunnel ? 1 : 0),
                ("accepted", check.Accepted ? 1 : 0)),
            cancellation);
    }

    public Task AddEventsAsync(IReadOnlyList<EventRecord> events, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(events);
        return QueueAsync(
            async (c, t, ct) =>
            {
                foreach (var e in events)
                {
                    await ExecuteAsync(
                        c,
                        t,
                        "INSERT INTO events (received_at, app_id, name, params, client_time) VALUES (@at, @app, @name, @params, @time)",
                        ct,
                        ("at", e.ReceivedAtMs),
                        ("app", e.AppId),
                        ("name", e.Name),
                        ("params", e.ParamsJson),
                        ("time", e.ClientTime)).ConfigureAwait(false);
                }
            },
            cancellation);
    }

    public async Task<IReadOnlyList<StatRecord>> GetStatsAsync(int limit, CancellationToken cancellation)
    {
        var stats = new List<StatRecord>();
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT received_at, app_id, gaid, pairs, score, is_new_record FROM stats ORDER BY id DESC LIMIT @limit", ("limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(cancellation).ConfigureAwait(false);
        while (await reader.ReadAsync(cancellation).ConfigureAwait(false))
        {
            var pairs = JsonSerializer.Deserialize<string[][]>(reader.GetString(3)) ?? [];
            stats.Add(new StatRecord(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), [.. pairs.Select(p => new KeyValuePair<string, string>(p[0], p[1]))])
            {
                Score = reader.IsDBNull(4) ? null : reader.GetInt64(4),
                IsNewRecord = reader.IsDBNull(5) ? null : Convert.ToInt64(reader.GetValue(5), System.Globalization.CultureInfo.InvariantCulture) != 0,
            });
        }

        return stats;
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
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        var total = ToLong(await ScalarAsync(connection, null, "SELECT COUNT(*) FROM stats", cancellation).ConfigureAwait(false));

        var days = new List<ScoreDay>();
        await ReadAsync(
            connection,
            "SELECT received_at / 86400000 AS day, COUNT(*), AVG(score), MAX(score) FROM stats WHERE score IS NOT NULL AND received_at >= @since GROUP BY received_at / 86400000 ORDER BY day",
            r => days.Add(new ScoreDay(DateOnly.FromDayNumber(DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber + (int)ToLong(r.GetValue(0))), ToLong(r.GetValue(1)), Convert.ToDouble(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture), ToLong(r.GetValue(3)))),
            cancellation,
            ("since", sinceMs)).ConfigureAwait(false);

        var best = ToLong(await ScalarAsync(connection, null, "SELECT COALESCE(MAX(score), 0) FROM stats WHERE score IS NOT NULL AND received_at >= @since", cancellation, ("since", sinceMs)).ConfigureAwait(false));
        var width = Math.Max(1, (best + 10) / 10);
        var buckets = new List<CountOf<long>>();
        await ReadAsync(
            connection,
            "SELECT score / @width AS bucket, COUNT(*) FROM stats WHERE score IS NOT NULL AND score >= 0 AND received_at >= @since GROUP BY score / @width ORDER BY bucket",
            r => buckets.Add(new CountOf<long>(ToLong(r.GetValue(0)) * width, ToLong(r.GetValue(1)))),
            cancellation,
            ("width", width),
            ("since", sinceMs)).ConfigureAwait(false);

        var apps = new List<CountOf<string>>();
        await ReadAsync(
            connection,
            "SELECT app_id, COUNT(*) AS matches FROM stats WHERE score IS NOT NULL GROUP BY app_id ORDER BY matches DESC, app_id LIMIT 20",
            r => apps.Add(new CountOf<string>(r.GetString(0), ToLong(r.GetValue(1)))),
            cancellation).ConfigureAwait(false);

        long accepted = 0, refused = 0;
        await ReadAsync(
            connection,
            "SELECT accepted, COUNT(*) FROM vpn_checks GROUP BY accepted",
            r =>
            {
                if (ToLong(r.GetValue(0)) != 0)
                {
                    accepted = ToLong(r.GetValue(1));
                }
                else
                {
                    refused = ToLong(r.GetValue(1));
                }
            },
            cancellation).ConfigureAwait(false);

        var events = new List<CountOf<string>>();
        await ReadAsync(
            connection,
            "SELECT name, COUNT(*) AS n FROM events GROUP BY name ORDER BY n DESC, name LIMIT 30",
            r => events.Add(new CountOf<string>(r.GetString(0), ToLong(r.GetValue(1)))),
            cancellation).ConfigureAwait(false);

        return new DashboardData(total, days, width, buckets, apps, accepted, refused, events);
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

    private static long ToLong(object? value) => value is null or DBNull ? 0 : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);

    private async Task QueueAsync(Func<DbConnection, DbTransaction, CancellationToken, Task> apply, CancellationToken cancellation)
    {
        var pending = new PendingWrite(apply, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        await _writes.Writer.WriteAsync(pending, cancellation).ConfigureAwait(false);
        await pending.Done.Task.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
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

                try
                {
                    connection ??= await OpenAsync(_stop.Token).ConfigureAwait(false);
                    await CommitAsync(connection, batch).ConfigureAwait(false);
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
                            await CommitAsync(connection, [write]).ConfigureAwait(false);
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

    private async Task CommitAsync(DbConnection connection, List<PendingWrite> batch)
    {
        await using var transaction = await connection.BeginTransactionAsync(_stop.Token).ConfigureAwait(false);
        foreach (var write in batch)
        {
            await write.Apply(connection, transaction, _stop.Token).ConfigureAwait(false);
        }

        await transaction.CommitAsync(_stop.Token).ConfigureAwait(false);
    }

    private sealed record PendingWrite(Func<DbConnection, DbTransaction, CancellationToken, Task> Apply, TaskCompletionSource Done);

    private sealed class StoredVpnPolicy
    {
        public bool AcceptWithoutTunnel { get; set; } = true;

        public List<string>? AllowedIds { get; set; }

        public List<string>? AllowedPackages { get; set; }
    }
}
