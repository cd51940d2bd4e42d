using Spindle.Server.Experiments;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>Everything the page and summary.json show, read once by one code path so the two always agree.</summary>
public sealed record StudioFigures(DashboardData Dashboard, RevenueReport Revenue, IReadOnlyList<ExperimentReport> Experiments)
{
    public static readonly TimeSpan Window = TimeSpan.FromDays(30);

    public static async Task<StudioFigures> ReadAsync(IKitStore store, TimeProvider time, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(time);
        var now = time.GetUtcNow();
        var since = now.Subtract(Window).ToUnixTimeMilliseconds();
        var dashboard = await store.GetDashboardAsync(since, cancellation).ConfigureAwait(false);
        var revenue = RevenueReport.From(await store.GetRevenueAsync(since, now.ToUnixTimeMilliseconds(), cancellation).ConfigureAwait(false));
        var experiments = await ExperimentReports.ReadAsync(store, now.ToUnixTimeMilliseconds(), cancellation).ConfigureAwait(false);
        return new StudioFigures(dashboard, revenue, experiments);
    }
}
