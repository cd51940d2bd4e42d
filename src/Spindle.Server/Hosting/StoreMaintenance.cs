using Spindle.Server.Storage;

namespace Spindle.Server.Hosting;

/// <summary>
/// Every hour (and once at start): raw rows past the retention are forgotten and, on PostgreSQL, the
/// coming days' tables are made. The figures per day are kept, so the dashboard's totals stay whole.
/// </summary>
internal sealed class StoreMaintenance(IKitStore store, TimeProvider time, KitServerOptions options, ILogger<StoreMaintenance> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is not SqlKitStore sql)
        {
            return;
        }

        using var timer = new PeriodicTimer(Interval, time);
        do
        {
            var now = time.GetUtcNow();
            try
            {
                await sql.MaintainAsync(now.AddDays(-options.RetentionDays).ToUnixTimeMilliseconds(), now.ToUnixTimeMilliseconds(), stoppingToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                // Tried again next hour; the writes do not depend on it (a day without its table lands in the default one).
                logger.LogWarning("Store maintenance failed, trying again in an hour: {Fault}", LogText.Escape(ex.Message));
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
    }
}
