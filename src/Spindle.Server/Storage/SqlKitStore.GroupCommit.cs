/*
 * Batches client writes so that many share one commit. QueueAsync puts a PendingWrite on the
 * _writes channel and waits on its Done task; WriteLoopAsync takes whatever is waiting, up to
 * MaxBatch, and answers each entry once its commit succeeded or failed. CommitAsync turns a batch
 * into raw rows plus summed figures per day, and hands both to CommitRowsAsync, which a
 * database-specific store can override. Each loop keeps its own connection and stamps its slot
 * number on the figures it adds to; the channel and the _stop token are what the loops share.
 */
using System.Data.Common;

namespace Spindle.Server.Storage;

// The group commit: the writers, their queue, and the one transaction per batch of rows and day figures.
public abstract partial class SqlKitStore
{
    /// <summary>
    /// Commits one batch: each entry inserts its rows into a table (<see cref="RowWrite"/>). Here one
    /// transaction with one prepared INSERT per table run per row, which is what an in-process SQLite does fastest;
    /// PostgreSQL overrides it to send everything in one round trip.
    /// </summary>
    protected virtual async Task CommitRowsAsync(DbConnection connection, IReadOnlyList<RowWrite> writes, CancellationToken cancellation)
    {
        // An insert that throws leaves this method before the commit, and disposing the
        // transaction then rolls back the rows already inserted for the batch.
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        foreach (var write in writes)
        {
            // One prepared statement per table, run per row: in-process, a row costs a bind and a step.
            await using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = $"INSERT INTO {write.Table} ({string.Join(", ", write.Columns.Select(c => c.Name))}) VALUES ({string.Join(", ", write.Columns.Select(c => "@" + c.Name))}) {write.Conflict}";
            var parameters = new DbParameter[write.Columns.Length];
            // The parameters are made once per table, in column order, and only their values
            // change per row; row[i] therefore has to belong to Columns[i].
            for (var i = 0; i < parameters.Length; i++)
            {
                parameters[i] = command.CreateParameter();
                parameters[i].ParameterName = "@" + write.Columns[i].Name;
                command.Parameters.Add(parameters[i]);
            }

            foreach (var row in write.Rows)
            {
                for (var i = 0; i < parameters.Length; i++)
                {
                    // ADO.NET stands for SQL NULL with DBNull.Value, so a missing score or best is
                    // translated here.
                    parameters[i].Value = row[i] ?? DBNull.Value;
                }

                await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
            }
        }

        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
    }

    /// <summary>Rows for one table: <see cref="Columns"/> pairs each column with its PostgreSQL type; <see cref="Conflict"/> ends the statement (an upsert's ON CONFLICT clause, or empty).</summary>
    protected sealed record RowWrite(string Table, (string Name, string Type)[] Columns, string Conflict, IReadOnlyList<object?[]> Rows);

    /// <summary>How many group-commit writers run at once; each commits its own batches.</summary>
    protected virtual int Writers => 1;

    private async Task QueueAsync(PendingWrite pending, CancellationToken cancellation)
    {
        // The caller's cancellation covers only the hand-over to the channel. Once queued, the
        // write goes ahead even if the caller gives up, and the wait below ends only when a writer
        // answers it, rethrowing the writer's exception on failure.
        await _writes.Writer.WriteAsync(pending, cancellation).ConfigureAwait(false);
        await pending.Done.Task.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync(int slot)
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var reader = _writes.Reader;
        DbConnection? connection = null;
        try
        {
            // The loop ends when the channel is completed and empty, not on _stop, so entries
            // still queued at shutdown are taken and answered. Once _stop is cancelled, opening
            // and committing can fail, and the entries then get that exception.
            while (await reader.WaitToReadAsync(CancellationToken.None).ConfigureAwait(false))
            {
                // Takes only what is already there and never waits to fill a batch: a lone write
                // commits at once, while under load entries pile up during one commit and share
                // the next.
                while (batch.Count < MaxBatch && reader.TryRead(out var next))
                {
                    batch.Add(next);
                }

                if (batch.Count == 0)
                {
                    // Another writer took what was there.
                    continue;
                }

                try
                {
                    // The connection is opened on the first batch and kept for later ones. An open
                    // that fails lands in the same catch blocks as a failed commit, so its entries
                    // are answered too.
                    connection ??= await OpenAsync(_stop.Token).ConfigureAwait(false);
                    await CommitAsync(connection, batch, slot).ConfigureAwait(false);
                    foreach (var write in batch)
                    {
                        // Answered only after the commit has returned, which is what lets a
                        // completed task mean durable data.
                        write.Done.TrySetResult();
                    }
                }
                catch (Exception) when (batch.Count > 1)
                {
                    // One bad record must not fail the others: retry each alone, each answered for itself.
                    foreach (var write in batch)
                    {
                        // The inner try gives each retry its own outcome: with three entries of
                        // which the second is bad, the first and third are stored and only the
                        // second caller sees an exception.
                        try
                        {
                            // Each retry starts on a newly opened connection, because the previous
                            // attempt may have left this one broken.
                            if (connection is not null)
                            {
                                await connection.DisposeAsync().ConfigureAwait(false);
                                // Should the open below fail, the next batch opens afresh instead of using this one.
                                connection = null;
                            }

                            connection = await OpenAsync(_stop.Token).ConfigureAwait(false);
                            // The figures are worked out again from this entry alone, so a
                            // rejected neighbour adds nothing to them.
                            await CommitAsync(connection, [write], slot).ConfigureAwait(false);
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
                    // Exactly one entry is here: an empty batch was skipped above and larger ones
                    // went to the retry. Trying it again alone would repeat the same commit, so it
                    // gets the exception directly.
                    batch[0].Done.TrySetException(ex);
                    if (connection is not null)
                    {
                        await connection.DisposeAsync().ConfigureAwait(false);
                        connection = null;
                    }
                }

                // Every entry has been answered by now; without this they would be committed again
                // with the next batch.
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

    /// <summary>
    /// The order in these lists is a contract with the object arrays built in CommitAsync, which
    /// carry values by position. A new column needs a change in both places and a schema step. The
    /// type picks the array parameter in the PostgreSQL store, where a type it does not list is
    /// sent as bigint.
    /// </summary>
    private static readonly (string, string)[] StatColumns = [("received_at", "bigint"), ("app_id", "text"), ("gaid", "text"), ("pairs", "text"), ("score", "bigint"), ("is_new_record", "integer")];
    private static readonly (string, string)[] VpnColumns = [("received_at", "bigint"), ("package", "text"), ("gaid", "text"), ("tunnel", "integer"), ("accepted", "integer")];
    private static readonly (string, string)[] EventColumns = [("received_at", "bigint"), ("app_id", "text"), ("name", "text"), ("params", "text"), ("client_time", "text"), ("install_id", "text")];
    private static readonly (string, string)[] InstallDayColumns = [("day", "bigint"), ("install_id", "text"), ("slot", "integer"), ("events", "bigint"), ("matches", "bigint"), ("score_sum", "bigint"), ("impressions", "bigint"), ("revenue", "double precision")];
    private static readonly (string, string)[] RevenueDayColumns = [("day", "bigint"), ("format", "text"), ("unit", "text"), ("network", "text"), ("slot", "integer"), ("impressions", "bigint"), ("revenue", "double precision"), ("updated_at", "bigint")];
    private static readonly (string, string)[] StatsDayColumns = [("app_id", "text"), ("day", "bigint"), ("slot", "integer"), ("requests", "bigint"), ("matches", "bigint"), ("score_sum", "bigint"), ("best", "bigint"), ("updated_at", "bigint")];
    private static readonly (string, string)[] ScoreDayColumns = [("day", "bigint"), ("score", "bigint"), ("slot", "integer"), ("matches", "bigint")];
    private static readonly (string, string)[] VpnDayColumns = [("day", "bigint"), ("slot", "integer"), ("accepted", "bigint"), ("refused", "bigint"), ("updated_at", "bigint")];
    private static readonly (string, string)[] EventDayColumns = [("day", "bigint"), ("name", "text"), ("slot", "integer"), ("events", "bigint"), ("updated_at", "bigint")];

    /// <summary>
    /// The row in the table is stats_days, the incoming one excluded. Best needs care with NULL:
    /// with 40 stored and NULL incoming, the comparison is not true and 40 stays; with NULL stored,
    /// the incoming value is taken whatever it is.
    /// </summary>
    private const string StatsDayUpsert = "ON CONFLICT (app_id, day, slot) DO UPDATE SET requests = stats_days.requests + excluded.requests, matches = stats_days.matches + excluded.matches, score_sum = stats_days.score_sum + excluded.score_sum, best = CASE WHEN stats_days.best IS NULL OR excluded.best > stats_days.best THEN excluded.best ELSE stats_days.best END, updated_at = CASE WHEN excluded.updated_at > stats_days.updated_at THEN excluded.updated_at ELSE stats_days.updated_at END";
    /// <summary>
    /// The conflict columns in these clauses have to match the table's primary key, or the database
    /// rejects the statement.
    /// </summary>
    private const string ScoreDayUpsert = "ON CONFLICT (day, score, slot) DO UPDATE SET matches = score_days.matches + excluded.matches";
    private const string VpnDayUpsert = "ON CONFLICT (day, slot) DO UPDATE SET accepted = vpn_days.accepted + excluded.accepted, refused = vpn_days.refused + excluded.refused, updated_at = CASE WHEN excluded.updated_at > vpn_days.updated_at THEN excluded.updated_at ELSE vpn_days.updated_at END";
    /// <summary>
    /// Adds to the stored totals instead of replacing them, so an install's day can be spread over
    /// many batches.
    /// </summary>
    private const string InstallDayUpsert = "ON CONFLICT (day, install_id, slot) DO UPDATE SET events = install_days.events + excluded.events, matches = install_days.matches + excluded.matches, score_sum = install_days.score_sum + excluded.score_sum, impressions = install_days.impressions + excluded.impressions, revenue = install_days.revenue + excluded.revenue";
    private const string RevenueDayUpsert = "ON CONFLICT (day, format, unit, network, slot) DO UPDATE SET impressions = revenue_days.impressions + excluded.impressions, revenue = revenue_days.revenue + excluded.revenue, updated_at = CASE WHEN excluded.updated_at > revenue_days.updated_at THEN excluded.updated_at ELSE revenue_days.updated_at END";
    private const string EventDayUpsert = "ON CONFLICT (day, name, slot) DO UPDATE SET events = event_days.events + excluded.events, updated_at = CASE WHEN excluded.updated_at > event_days.updated_at THEN excluded.updated_at ELSE event_days.updated_at END";

    // The raw rows and the day figures they add to, in one transaction: the figures never count a row
    // that was not stored, nor miss one that was.
    private async Task CommitAsync(DbConnection connection, List<PendingWrite> batch, int slot)
    {
        var stats = new List<object?[]>();
        var vpn = new List<object?[]>();
        var events = new List<object?[]>();
        // One entry per key the upserts conflict on, slot aside. Adding up here first is required,
        // not just faster: PostgreSQL refuses an INSERT with ON CONFLICT DO UPDATE that touches
        // the same row twice.
        var statsDays = new SortedDictionary<(string App, long Day), long[]>();
        var scoreDays = new SortedDictionary<(long Day, long Score), long>();
        var vpnDays = new SortedDictionary<long, long[]>();
        // Names compare ordinally, so two names that a culture would sort as equal remain separate
        // rows.
        var eventDays = new SortedDictionary<(long Day, string Name), long[]>(Comparer<(long Day, string Name)>.Create((x, y) => x.Day != y.Day ? x.Day.CompareTo(y.Day) : string.CompareOrdinal(x.Name, y.Name)));
        // Sorted like the others, so two writers upserting the same rows take their locks in one order.
        var installDays = new SortedDictionary<(long Day, string Id), InstallDay>(Comparer<(long Day, string Id)>.Create((x, y) => x.Day != y.Day ? x.Day.CompareTo(y.Day) : string.CompareOrdinal(x.Id, y.Id)));
        var revenueDays = new SortedDictionary<string, RevenueDay>(StringComparer.Ordinal);
        foreach (var write in batch)
        {
            // An entry carries one kind of write. The last branch relies on that and takes Events
            // as present when Stat and Vpn are both null.
            if (write.Stat is { } queued)
            {
                var stat = queued.Stat;
                stats.Add([stat.ReceivedAtMs, stat.AppId, stat.Gaid, queued.PairsJson, stat.Score, stat.IsNewRecord is { } record ? (record ? 1 : 0) : null]);
                // Whole division gives the UTC day number: 172,800,005 ms / 86,400,000 is day 2,
                // five milliseconds in.
                var day = stat.ReceivedAtMs / Schema.DayMs;
                if (!statsDays.TryGetValue((stat.AppId, day), out var figures))
                {
                    // requests, matches, score sum, best (long.MinValue: none yet), latest
                    statsDays[(stat.AppId, day)] = figures = [0, 0, 0, long.MinValue, 0];
                }

                figures[0]++;
                figures[4] = Math.Max(figures[4], stat.ReceivedAtMs);
                // A stat without a score counts as a request but not as a match, and leaves sum
                // and best alone.
                if (stat.Score is { } score)
                {
                    figures[1]++;
                    figures[2] += score;
                    figures[3] = Math.Max(figures[3], score);
                    // Negative scores count in matches, sum and best but stay out of the
                    // distribution, whose buckets start at zero. Fine keeps two leading digits:
                    // 12,345 is counted under 12,000, and 99 under 99.
                    if (score >= 0)
                    {
                        var fine = ScoreBuckets.Fine(score);
                        scoreDays[(day, fine)] = scoreDays.GetValueOrDefault((day, fine)) + 1;
                    }
                }
            }
            else if (write.Vpn is { } check)
            {
                vpn.Add([check.ReceivedAtMs, check.Package, check.Gaid, check.Tunnel ? 1 : 0, check.Accepted ? 1 : 0]);
                var day = check.ReceivedAtMs / Schema.DayMs;
                if (!vpnDays.TryGetValue(day, out var figures))
                {
                    // Accepted, refused, latest time; the index below picks one of the first two.
                    vpnDays[day] = figures = [0, 0, 0];
                }

                figures[check.Accepted ? 0 : 1]++;
                figures[2] = Math.Max(figures[2], check.ReceivedAtMs);
            }
            else
            {
                foreach (var e in write.Events!)
                {
                    // MatchScore and Impression have no column in the raw row; they reach the
                    // database only through the day figures added up below.
                    events.Add([e.ReceivedAtMs, e.AppId, e.Name, e.ParamsJson, e.ClientTime, e.InstallId]);
                    var day = e.ReceivedAtMs / Schema.DayMs;
                    if (e.Impression is { } impression)
                    {
                        // The key only groups and sorts; the column values come from the
                        // RevenueDay. Days sort as text, 10 before 9, which is fine because the
                        // order only has to be the same for each writer.
                        var revenueKey = string.Join('\n', day.ToString(System.Globalization.CultureInfo.InvariantCulture), impression.Format, impression.Unit, impression.Network);
                        if (!revenueDays.TryGetValue(revenueKey, out var revenueDay))
                        {
                            revenueDays[revenueKey] = revenueDay = new RevenueDay(day, impression.Format, impression.Unit, impression.Network);
                        }

                        revenueDay.Impressions++;
                        revenueDay.Revenue += impression.Revenue;
                        revenueDay.UpdatedAt = Math.Max(revenueDay.UpdatedAt, e.ReceivedAtMs);
                    }

                    // An event without an install id still counts in event_days and revenue_days,
                    // but belongs to no install's day.
                    if (e.InstallId.Length > 0)
                    {
                        if (!installDays.TryGetValue((day, e.InstallId), out var installDay))
                        {
                            installDays[(day, e.InstallId)] = installDay = new InstallDay();
                        }

                        installDay.Events++;
                        if (e.MatchScore is { } matchScore)
                        {
                            installDay.Matches++;
                            installDay.ScoreSum += matchScore;
                        }

                        if (e.Impression is { } paid)
                        {
                            installDay.Impressions++;
                            installDay.Revenue += paid.Revenue;
                        }
                    }

                    var key = (day, e.Name);
                    if (!eventDays.TryGetValue(key, out var figures))
                    {
                        eventDays[key] = figures = [0, 0];
                    }

                    figures[0]++;
                    figures[1] = Math.Max(figures[1], e.ReceivedAtMs);
                }
            }
        }

        // The tables are added in a fixed order, so concurrent batches reach them in the same
        // sequence. The capacity is only a starting size: a batch with every kind of figure makes
        // nine writes.
        var writes = new List<RowWrite>(6);
        if (stats.Count > 0)
        {
            writes.Add(new RowWrite("stats", StatColumns, "", stats));
            // The long.MinValue marker becomes NULL here, so a day without scores stores no best
            // instead of a huge negative one.
            writes.Add(new RowWrite("stats_days", StatsDayColumns, StatsDayUpsert, [.. statsDays.Select(d => new object?[] { d.Key.App, d.Key.Day, slot, d.Value[0], d.Value[1], d.Value[2], d.Value[3] == long.MinValue ? null : d.Value[3], d.Value[4] })]));
            // Can be empty although stats were stored, when no stat in the batch had a score of
            // zero or more.
            if (scoreDays.Count > 0)
            {
                writes.Add(new RowWrite("score_days", ScoreDayColumns, ScoreDayUpsert, [.. scoreDays.Select(d => new object?[] { d.Key.Day, d.Key.Score, slot, d.Value })]));
            }
        }

        if (vpn.Count > 0)
        {
            writes.Add(new RowWrite("vpn_checks", VpnColumns, "", vpn));
            writes.Add(new RowWrite("vpn_days", VpnDayColumns, VpnDayUpsert, [.. vpnDays.Select(d => new object?[] { d.Key, slot, d.Value[0], d.Value[1], d.Value[2] })]));
        }

        if (events.Count > 0)
        {
            writes.Add(new RowWrite("events", EventColumns, "", events));
            writes.Add(new RowWrite("event_days", EventDayColumns, EventDayUpsert, [.. eventDays.Select(d => new object?[] { d.Key.Day, d.Key.Name, slot, d.Value[0], d.Value[1] })]));
            if (installDays.Count > 0)
            {
                writes.Add(new RowWrite("install_days", InstallDayColumns, InstallDayUpsert, [.. installDays.Select(d => new object?[] { d.Key.Day, d.Key.Id, slot, d.Value.Events, d.Value.Matches, d.Value.ScoreSum, d.Value.Impressions, d.Value.Revenue })]));
            }

            if (revenueDays.Count > 0)
            {
                writes.Add(new RowWrite("revenue_days", RevenueDayColumns, RevenueDayUpsert, [.. revenueDays.Values.Select(d => new object?[] { d.Day, d.Format, d.Unit, d.Network, slot, d.Impressions, d.Revenue, d.UpdatedAt })]));
            }
        }

        // Uses the store's own stop token, since a batch mixes many callers and none of them may
        // cancel the others' rows.
        await CommitRowsAsync(connection, writes, _stop.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// Carries the pairs already turned into JSON text, so the writer loop spends no time on
    /// serializing.
    /// </summary>
    private sealed record QueuedStat(StatRecord Stat, string PairsJson);

    /// <summary>
    /// A class, so the totals are changed in place through the reference the dictionary holds.
    /// </summary>
    private sealed class InstallDay
    {
        public long Events { get; set; }

        public long Matches { get; set; }

        public long ScoreSum { get; set; }

        public long Impressions { get; set; }

        public double Revenue { get; set; }
    }

    /// <summary>
    /// The constructor values identify the row and stay fixed; the settable ones are running totals
    /// for the batch, starting at zero.
    /// </summary>
    private sealed record RevenueDay(long Day, string Format, string Unit, string Network)
    {
        public long Impressions { get; set; }

        public double Revenue { get; set; }

        public long UpdatedAt { get; set; }
    }

    /// <summary>
    /// A list of events is one entry: it is committed, retried and answered as a whole, so one bad
    /// event fails its list but not the other entries.
    /// </summary>
    private sealed record PendingWrite(QueuedStat? Stat, VpnCheckRecord? Vpn, IReadOnlyList<EventRecord>? Events)
    {
        /// <summary>
        /// Without this option, completing the task could run the waiting caller's code inside the
        /// writer loop and hold up the entries behind it.
        /// </summary>
        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
