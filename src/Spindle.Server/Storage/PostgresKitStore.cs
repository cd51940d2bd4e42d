using System.Data.Common;
using Npgsql;

namespace Spindle.Server.Storage;

/// <summary>PostgreSQL, shared by every instance behind a load balancer; a commit returns once it is durable.</summary>
public sealed class PostgresKitStore : SqlKitStore
{
    // Any fixed number; every instance of this server agrees on it.
    private const long SchemaLockKey = 0x5350494E444C45;

    private readonly NpgsqlDataSource _dataSource;

    public PostgresKitStore(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override string Kind => "PostgreSQL";

    protected override string IdColumn => "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellation) =>
        await _dataSource.OpenConnectionAsync(cancellation).ConfigureAwait(false);

    // Held to the end of the transaction, so instances starting together upgrade one after the other.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation) =>
        ExecuteAsync(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", cancellation, ("key", SchemaLockKey));

    protected override async ValueTask DisposeCoreAsync() => await _dataSource.DisposeAsync().ConfigureAwait(false);
}
