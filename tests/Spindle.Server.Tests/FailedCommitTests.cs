using System.Globalization;
using System.Net;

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

    private static async Task PlantRefusalAsync(ServerUnderTest server, string backend)
    {
        var statements = backend == Backend.Postgres
            ? new[]
            {
                $"CREATE FUNCTION refuse_at_commit() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN IF NEW.score = {RefusedScore} THEN RAISE EXCEPTION 'refused at commit'; END IF; RETURN NULL; END $$",
                "CREATE CONSTRAINT TRIGGER refuse_at_commit AFTER INSERT ON stats DEFERRABLE INITIALLY DEFERRED FOR EACH ROW EXECUTE FUNCTION refuse_at_commit()",
            }
            : [$"CREATE TRIGGER refuse BEFORE INSERT ON stats WHEN NEW.score = {RefusedScore} BEGIN SELECT RAISE(ABORT, 'refused'); END"];
        await using var connection = StoreRows.Open(server);
        await connection.OpenAsync();
        foreach (var sql in statements)
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await command.ExecuteNonQueryAsync();
        }
    }
}
