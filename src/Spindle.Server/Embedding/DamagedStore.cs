using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Spindle.Server.Embedding;

/// <summary>
/// The embedded server's SQLite file checked before it opens: a file that is not a database, fails its
/// integrity check, or a folder in its place is moved aside under its name plus the UTC time, so a new
/// store can be made and nothing of the old one is lost.
/// </summary>
internal static class DamagedStore
{
    // SQLITE_CORRUPT and SQLITE_NOTADB; anything else (locked, no right to read) is not damage and stays.
    private const int Corrupt = 11;
    private const int NotADatabase = 26;

    /// <summary>Why the file cannot be used as a store, or null when it can (or does not exist yet).</summary>
    public static string? WhyDamaged(string file)
    {
        if (Directory.Exists(file))
        {
            return "a folder is in its place";
        }

        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            var result = check.ExecuteScalar() as string;
            return result == "ok" ? null : "it fails its integrity check (" + result + ")";
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is Corrupt or NotADatabase)
        {
            return ex.Message.TrimEnd('.');
        }
    }

    /// <summary>Moves the file (and its journal files) to "NAME.damaged-yyyyMMddTHHmmssZ"; the new path.</summary>
    public static string KeepAside(string file, DateTimeOffset now)
    {
        var stamp = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = file + ".damaged-" + stamp;
        for (var n = 2; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{file}.damaged-{stamp}-{n}");
        }

        if (Directory.Exists(file))
        {
            Directory.Move(file, aside);
        }
        else
        {
            File.Move(file, aside);
        }

        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
        {
            if (File.Exists(file + journal))
            {
                File.Move(file + journal, aside + journal);
            }
        }

        return aside;
    }
}
