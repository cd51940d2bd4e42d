using System.Data.Common;
using Microsoft.Data.Sqlite;
using Spindle.Server.Storage;

namespace Spindle.Server.Tests;

/// <summary>
/// The shared store on a plain SQLite file, whose every connection first passes <see cref="BeforeOpen"/>:
/// a test holds an open there, or fails it as a database that went away for a moment would.
/// </summary>
internal sealed class FlakySqliteStore(string file) : SqlKitStore
{
    private int _opens;

    /// <summary>Given the number of this open (1 for the first), before it opens.</summary>
    public Func<int, Task>? BeforeOpen { get; set; }

    public int Opens => Volatile.Read(ref _opens);

    public override string Kind => "SQLite";

    protected override string IdColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var open = Interlocked.Increment(ref _opens);
        if (BeforeOpen is { } before)
        {
            await before(open);
        }

        var connection = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        await connection.OpenAsync(cancellation);
        return connection;
    }

    protected override Task LockSchemaAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation) => Task.CompletedTask;
}
