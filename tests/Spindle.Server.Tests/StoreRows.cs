using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Spindle.Server.Tests;

/// <summary>Reads a test server's store with plain SQL, past the server, to see what it really holds.</summary>
public static class StoreRows
{
    public static DbConnection Open(ServerUnderTest server) =>
        server.Storage.StartsWith("Host=", StringComparison.Ordinal)
            ? new NpgsqlConnection(server.Storage)
            : new SqliteConnection("Data Source=" + Path.Combine(server.DataFolder, "kit-server.db") + ";Pooling=False");

    public static async Task<List<object?[]>> QueryAsync(ServerUnderTest server, string sql)
    {
        await using var connection = Open(server);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }

    /// <summary>Every table of the store with every row, each cell as text: to search the whole store for a value.</summary>
    public static async Task<Dictionary<string, List<string?[]>>> EverythingAsync(ServerUnderTest server)
    {
        var postgres = server.Storage.StartsWith("Host=", StringComparison.Ordinal);
        var tables = await QueryAsync(server, postgres ? "SELECT tablename FROM pg_tables WHERE schemaname = 'public'" : "SELECT name FROM sqlite_master WHERE type = 'table'");
        var everything = new Dictionary<string, List<string?[]>>(StringComparer.Ordinal);
        foreach (var table in tables.Select(t => (string)t[0]!))
        {
            // Names read from the catalogue just above, never input.
            var rows = await QueryAsync(server, $"SELECT * FROM \"{table}\"");
            everything[table] = [.. rows.Select(r => r.Select(c => c is null ? null : Convert.ToString(c, System.Globalization.CultureInfo.InvariantCulture)).ToArray())];
        }

        return everything;
    }
}
