using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Spindle.Server.Storage;

/// <summary>
/// One SQLite file in write-ahead-log mode with full sync, so a committed write survives the process
/// being killed, or the machine losing power, the moment after it was answered.
/// </summary>
public sealed class SqliteKitStore : SqlKitStore
{
    private readonly string _connectionString;

    public SqliteKitStore(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        File = file;
    }

    public string File { get; }

    public override string Kind => "SQLite";

    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        await using var pragmas = connection.CreateCommand();
        // WAL is kept in the file; synchronous and the busy wait belong to each connection.
        pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
        await pragmas.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        return connection;
    }

    // Transactions here begin immediate, holding the file's write lock: a second process waits at BEGIN.
    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation) => Task.CompletedTask;

    protected override ValueTask DisposeCoreAsync()
    {
        // Pooled handles keep the -wal file open; closing them lets the last connection fold it back.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
