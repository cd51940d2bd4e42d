using Npgsql;

namespace Spindle.Server.Tests;

/// <summary>
/// The two stores the suite runs on. PostgreSQL comes from SPINDLE_TEST_POSTGRES (CI starts a private
/// cluster and sets it); each test gets a database of its own on it.
/// </summary>
public static class Backend
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string EnvironmentVariable = "SPINDLE_TEST_POSTGRES";

    // Each CREATE DATABASE copies and syncs the template; one at a time keeps parallel tests from storming the disk.
    private static readonly SemaphoreSlim _creating = new(1, 1);

    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } text ? text : null;

    public static void SkipUnlessAvailable(string backend) =>
        Skip.If(backend == Postgres && PostgresAdmin is null, $"{EnvironmentVariable} is not set, so there is no PostgreSQL to test against (.ci/run starts one and sets it).");

    /// <summary>A fresh, empty database on the test cluster; its connection string.</summary>
    public static async Task<string> NewPostgresDatabaseAsync()
    {
        var admin = PostgresAdmin ?? throw new InvalidOperationException(EnvironmentVariable + " is not set.");
        var name = "kit_" + Guid.NewGuid().ToString("N");
        await _creating.WaitAsync();
        try
        {
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // The name is made here from a GUID, never from input; identifiers cannot be parameters.
            command.CommandText = $"CREATE DATABASE \"{name}\"";
            command.CommandTimeout = 300;
            await command.ExecuteNonQueryAsync();
        }
        finally
        {
            _creating.Release();
        }

        return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
    }
}
