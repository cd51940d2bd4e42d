using System.Data.Common;
using System.Globalization;
using System.Net;
using Microsoft.Data.Sqlite;
using Spindle.Server.Storage;

namespace Spindle.Server.Tests;

/// <summary>
/// A group commit that fails: the store refuses one record of a burst (a trigger planted in it, on
/// PostgreSQL only at COMMIT, the batch's very last step). Its caller must not hear OK, and the records
/// batched with it must still be stored and answered, each once, with day figures that count exactly them.
/// </summary>
public sealed class FailedCommitTests
{
    private const int Requests = 60;
    private const int RefusedScore = -7;
    private static readonly string SqliteRefusal = $"CREATE TRIGGER refuse BEFORE INSERT ON stats WHEN NEW.score = {RefusedScore} BEGIN SELECT RAISE(ABORT, 'refused'); END";

    // Checked at COMMIT, the last step of the batch's one round trip.
    private static readonly string[] PostgresRefusal =
    [
        $"CREATE FUNCTION refuse_at_commit() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN IF NEW.score = {RefusedScore} THEN RAISE EXCEPTION 'refused at commit'; END IF; RETURN NULL; END $$",
        "CREATE CONSTRAINT TRIGGER refuse_at_commit AFTER INSERT ON stats DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION refuse_at_commit()",
    ];

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task A_stats_request_whose_commit_fails_is_not_answered_OK_and_the_rest_of_its_batch_is_stored(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        await using var server = await ServerUnderTest.StartAsync(backend);
        await PlantRefusalAsync(server, backend);

        bool Refused(int n) => n % 10 == 3;
        var answers = await Task.WhenAll(Enumerable.Range(0, Requests).Select(async n =>
        {
            using var response = await server.GetAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id=com.commit&gaid=&score={(Refused(n) ? RefusedScore : n)}&n={n}"));
            return (N: n, response.StatusCode);
        }));

        var stored = (await server.Store.GetStatsAsync(Requests * 2, default)).Select(s => int.Parse(s.Pairs.Single(p => p.Key == "n").Value, CultureInfo.InvariantCulture)).ToList();
        foreach (var (n, status) in answers)
        {
            if (Refused(n))
            {
                Assert.Equal(HttpStatusCode.InternalServerError, status);
                Assert.DoesNotContain(n, stored);
            }
            else
            {
                Assert.Equal(HttpStatusCode.OK, status);
                Assert.Single(stored, s => s == n);
            }
        }

        var figures = await StoreRows.QueryAsync(server, "SELECT SUM(requests) FROM stats_days WHERE app_id = 'com.commit'");
        Assert.Equal(stored.Count, Convert.ToInt64(figures[0][0], CultureInfo.InvariantCulture));
    }

    [Fact]
    public async Task A_writer_whose_reconnect_failed_opens_afresh_for_the_next_batch()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("spindle-server-commit-").FullName, "kit-server.db");
        await using var store = new FlakySqliteStore(file);
        await store.InitializeAsync(default);
        await PlantRefusalAsync(new SqliteConnection("Data Source=" + file + ";Pooling=False"), [SqliteRefusal]);

        // The writer takes the first record and holds its open until three more are queued, so those make
        // the next batch together; the refused one fails it, and each is retried alone on a new
        // connection, the last of which cannot be opened.
        var opening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var held = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var first = store.Opens + 1;
        store.BeforeOpen = open =>
        {
            if (open == first)
            {
                opening.SetResult();
                return held.Task;
            }

            return open == first + 3 ? throw new InvalidOperationException("the database is away") : Task.CompletedTask;
        };
        Task Add(int n, long score) => store.AddStatAsync(new StatRecord(1_000, "com.commit", "", [new("n", n.ToString(CultureInfo.InvariantCulture))]) { Score = score }, default);
        var alone = Add(0, 0);
        await opening.Task;
        var accepted = Add(1, 1);
        var refused = Add(2, RefusedScore);
        var unopened = Add(3, 3);
        held.SetResult();

        await alone;
        await accepted;
        await Assert.ThrowsAsync<SqliteException>(() => refused);
        Assert.Equal("the database is away", (await Assert.ThrowsAsync<InvalidOperationException>(() => unopened)).Message);

        // The database is back: the next record is stored, not failed on the connection disposed above.
        await Add(4, 4);
        Assert.Equal([4, 1, 0], (await store.GetStatsAsync(10, default)).Select(s => int.Parse(s.Pairs.Single().Value, CultureInfo.InvariantCulture)));
    }

    private static Task PlantRefusalAsync(ServerUnderTest server, string backend) =>
        PlantRefusalAsync(StoreRows.Open(server), backend == Backend.Postgres ? PostgresRefusal : [SqliteRefusal]);

    private static async Task PlantRefusalAsync(DbConnection store, string[] statements)
    {
        await using var connection = store;
        await connection.OpenAsync();
        foreach (var sql in statements)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
    }
}
