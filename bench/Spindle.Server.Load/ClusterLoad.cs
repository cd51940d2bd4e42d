using Spindle.Server.Storage;

namespace Spindle.Server.Load;

/// <summary>N instances on one PostgreSQL database behind HAProxy, the load sent to the balancer.</summary>
public static class ClusterLoad
{
    /// <summary><paramref name="afterLoad"/> gets the balancer's address and the studio token (when the instances made it) before all stops.</summary>
    public static async Task<LoadResult> RunAsync(string postgres, int instances, int clients, int requests, bool killOne, string haproxy = "haproxy", Func<string, string?, Task>? afterLoad = null)
    {
        // The schema is made once here, so the instances start on a current database.
        await using var store = new PostgresKitStore(postgres);
        await store.InitializeAsync(default);
        var starting = Enumerable.Range(0, instances).Select(_ => ServerInstance.StartAsync(postgres)).ToArray();
        try
        {
            await Task.WhenAll(starting);
        }
        catch (InvalidOperationException)
        {
            // The ones that did start are stopped, not left running.
            foreach (var instance in starting.Where(t => t.IsCompletedSuccessfully))
            {
                (await instance).Dispose();
            }

            throw;
        }

        var started = await Task.WhenAll(starting);
        try
        {
            using var balancer = await Balancer.StartAsync([.. started.Select(s => s.Port)], haproxy);
            var result = await StatsLoad.RunAsync(balancer.BaseAddress, store, store.Kind, instances, clients, requests, killOne ? started[0].Kill9 : null);
            if (afterLoad is not null)
            {
                await afterLoad(balancer.BaseAddress, started.Select(s => s.Token).FirstOrDefault(t => t is not null));
            }

            return result;
        }
        finally
        {
            foreach (var instance in started)
            {
                instance.Dispose();
            }
        }
    }
}
