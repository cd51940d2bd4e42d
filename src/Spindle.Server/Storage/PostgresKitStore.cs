using System.Data.Common;
using System.Globalization;
using Npgsql;

namespace Spindle.Server.Storage;

/// <summary>
/// PostgreSQL, shared by every instance behind a load balancer; a commit returns once it is durable.
/// Each group commit writes a table's rows in one statement (arrays unnested server-side), the
/// statements are prepared on each pooled connection, and the pool is sized so that several instances
/// fit in the server's connection limit.
/// </summary>
public sealed class PostgresKitStore : SqlKitStore
{
    // Any fixed numbers; every instance of this server agrees on them.
    private const long SchemaLockKey = 0x5350494E444C45;
    private const long DaysLockKey = 0x5350494E444C46;

    private static readonly string[] DayTables = ["stats", "events", "vpn_checks"];

    private readonly NpgsqlDataSource _dataSource;

    public PostgresKitStore(string connectionString, int poolSize = 20)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var builder = new NpgsqlConnectionStringBuilder(connectionString);

        // The connection string's own choices win; these are the defaults for a busy server.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxPoolSize = poolSize;
        }

        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase))
        {
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }

        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase))
        {
            // Nothing here leaves session state behind, so a returned connection needs no DISCARD ALL.
            builder.NoResetOnClose = true;
        }

        _dataSource = NpgsqlDataSource.Create(builder.ConnectionString);
    }

    public override string Kind => "PostgreSQL";

    protected override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override bool IsPostgres => true;

    // While one writer waits on its commit's sync, the next batch is already going out on another.
    protected override int Writers => 4;

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellation) =>
        await _dataSource.OpenConnectionAsync(cancellation).ConfigureAwait(false);

    // Held to the end of the transaction, so instances starting together upgrade one after the other.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation) =>
        ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", cancellation, ("key", SchemaLockKey));

    // One batch of statements with one sync at its end: PostgreSQL runs it as one implicit transaction,
    // so the whole group commit, COMMIT included, is a single round trip. Each table's rows go as arrays
    // unnested server-side, so the statements' text (and their prepared plans) do not depend on the count.
    protected override async Task CommitRowsAsync(DbConnection connection, IReadOnlyList<RowWrite> writes, CancellationToken cancellation)
    {
        await using var batch = new NpgsqlBatch((NpgsqlConnection)connection);
        foreach (var write in writes)
        {
            var names = string.Join(", ", write.Columns.Select(c => c.Name));
            var arrays = string.Join(", ", write.Columns.Select(c => $"@{c.Name}::{c.Type}[]"));
            var command = new NpgsqlBatchCommand($"INSERT INTO {write.Table} ({names}) SELECT * FROM unnest({arrays}) {write.Conflict}");
            for (var i = 0; i < write.Columns.Length; i++)
            {
                var column = i;
                var rows = write.Rows;
                var name = write.Columns[i].Name;
                command.Parameters.Add(write.Columns[i].Type switch
                {
                    "text" => new NpgsqlParameter<string[]>(name, [.. rows.Select(r => (string)r[column]!)]),
                    "double precision" => new NpgsqlParameter<double[]>(name, [.. rows.Select(r => Convert.ToDouble(r[column], CultureInfo.InvariantCulture))]),
                    "integer" => new NpgsqlParameter<int?[]>(name, [.. rows.Select(r => r[column] is null ? (int?)null : Convert.ToInt32(r[column], CultureInfo.InvariantCulture))]),
                    _ => new NpgsqlParameter<long?[]>(name, [.. rows.Select(r => r[column] is null ? (long?)null : Convert.ToInt64(r[column], CultureInfo.InvariantCulture))]),
                });
            }

            batch.BatchCommands.Add(command);
        }

        await batch.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
    }

    // Yesterday to three days ahead by the database's clock, so a day's table exists before its first row.
    protected override Task PrepareDaysAsync(DbConnection connection, CancellationToken cancellation) =>
        PrepareDaysAsync(connection, null, cancellation);

    protected override async Task PruneAsync(DbConnection connection, long beforeMs, long nowMs, CancellationToken cancellation)
    {
        await PrepareDaysAsync(connection, nowMs / Schema.DayMs, cancellation).ConfigureAwait(false);

        // A table at a time, each in its own transaction: a writer's batch may hold several of them,
        // and holding more than one here could make a cycle with it.
        foreach (var table in DayTables)
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", cancellation, ("key", DaysLockKey)).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "SELECT kit_drop_days(@table, @day)", cancellation, ("table", table), ("day", beforeMs / Schema.DayMs)).ConfigureAwait(false);
            await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        }

        await ExecuteAsync(connection, null, "DELETE FROM score_days WHERE day < @day", cancellation, ("day", beforeMs / Schema.DayMs)).ConfigureAwait(false);
        await PruneInstallDaysAsync(connection, beforeMs / Schema.DayMs, cancellation).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "DELETE FROM token_guesses WHERE window_start < @old", cancellation, ("old", nowMs - Schema.DayMs)).ConfigureAwait(false);
    }

    protected override async ValueTask DisposeCoreAsync() => await _dataSource.DisposeAsync().ConfigureAwait(false);

    private static async Task PrepareDaysAsync(DbConnection connection, long? today, CancellationToken cancellation)
    {
        foreach (var table in DayTables)
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
            await ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", cancellation, ("key", DaysLockKey)).ConfigureAwait(false);
            await ExecuteAsync(
                connection,
                transaction,
                "SELECT kit_day_partitions(@table, d - 1, d + 3) FROM (SELECT COALESCE(@today, (EXTRACT(EPOCH FROM now()) * 1000)::BIGINT / @dayMs) AS d) AS today",
                cancellation,
                ("table", table),
                ("today", today),
                ("dayMs", Schema.DayMs)).ConfigureAwait(false);
            await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        }
    }
}
