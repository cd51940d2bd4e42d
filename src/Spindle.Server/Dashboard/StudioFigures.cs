/*
 * Gathers the studio's figures in one call, reading the dashboard data from the store each time
 * but taking revenue and experiments from the cache, so those two may be older.
 */
using Spindle.Server.Experiments;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>Everything the page and summary.json show, read by one code path so the two always agree.</summary>
public sealed record StudioFigures(DashboardData Dashboard, RevenueReport Revenue, IReadOnlyList<ExperimentReport> Experiments)
{
    /// <summary>
    /// StudioFiguresCache uses this same window for its revenue read, so changing it moves both
    /// periods.
    /// </summary>
    public static readonly TimeSpan Window = TimeSpan.FromDays(30);

    public static async Task<StudioFigures> ReadAsync(IKitStore store, TimeProvider time, StudioFiguresCache cache, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(cache);
        var dashboard = await store.GetDashboardAsync(time.GetUtcNow().Subtract(Window).ToUnixTimeMilliseconds(), cancellation).ConfigureAwait(false);
        var (revenue, experiments) = await cache.GetAsync(store, cancellation).ConfigureAwait(false);
        return new StudioFigures(dashboard, revenue, experiments);
    }
}
