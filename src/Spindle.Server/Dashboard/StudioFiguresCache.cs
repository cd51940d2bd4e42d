using Spindle.Server.Experiments;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>
/// The revenue and experiment figures, reused for KitServer:StudioFiguresSeconds: an experiment's figures
/// read every install's days, which at tens of thousands of installs takes far longer than the rest of
/// the page. Stale figures are shown while one background read replaces them; the studio's own changes
/// (experiments, erasures) drop them on this instance at once.
/// </summary>
public sealed class StudioFiguresCache
{
    private readonly TimeSpan _maxAge;
    private readonly TimeProvider _time;
    private readonly ILogger<StudioFiguresCache> _logger;
    private readonly SemaphoreSlim _refreshing = new(1, 1);
    private Cached? _cached;
    private int _generation;

    public StudioFiguresCache(KitServerOptions options, TimeProvider time, ILogger<StudioFiguresCache> logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        _maxAge = TimeSpan.FromSeconds(options.StudioFiguresSeconds);
        _time = time;
        _logger = logger;
    }

    public void Invalidate()
    {
        Interlocked.Increment(ref _generation);
        Volatile.Write(ref _cached, null);
    }

    public async Task<(RevenueReport Revenue, IReadOnlyList<ExperimentReport> Experiments)> GetAsync(IKitStore store, CancellationToken cancellation)
    {
        var cached = Volatile.Read(ref _cached);
        if (_maxAge > TimeSpan.Zero && cached is not null)
        {
            if (_time.GetUtcNow() - cached.At >= _maxAge && _refreshing.Wait(0))
            {
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await ReadAsync(store, CancellationToken.None).ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is System.Data.Common.DbException or ObjectDisposedException or InvalidOperationException)
                    {
                        _logger.LogWarning("Could not read the revenue and experiment figures again: {Fault}", ex.Message);
                    }
                    finally
                    {
                        _refreshing.Release();
                    }
                }, CancellationToken.None);
            }

            return (cached.Revenue, cached.Experiments);
        }

        var read = await ReadAsync(store, cancellation).ConfigureAwait(false);
        return (read.Revenue, read.Experiments);
    }

    private async Task<Cached> ReadAsync(IKitStore store, CancellationToken cancellation)
    {
        var generation = Volatile.Read(ref _generation);
        var now = _time.GetUtcNow();
        var revenue = RevenueReport.From(await store.GetRevenueAsync(now.Subtract(StudioFigures.Window).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), cancellation).ConfigureAwait(false));
        var experiments = await ExperimentReports.ReadAsync(store, now.ToUnixTimeMilliseconds(), cancellation).ConfigureAwait(false);
        var read = new Cached(now, revenue, experiments);

        // A change made while this read ran may not be in it; then it is not kept.
        if (Volatile.Read(ref _generation) == generation)
        {
            Volatile.Write(ref _cached, read);
        }

        return read;
    }

    private sealed record Cached(DateTimeOffset At, RevenueReport Revenue, IReadOnlyList<ExperimentReport> Experiments);
}
