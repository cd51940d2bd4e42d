namespace Spindle.Server.Storage;

/// <summary>
/// Everything the server keeps. Writes that a client is answered for are durable once their task
/// completes, so a 200 is never sent for data that a crash could still lose.
/// </summary>
public interface IKitStore : IAsyncDisposable
{
    /// <summary>"SQLite" or "PostgreSQL", for the start-up line and the dashboard.</summary>
    string Kind { get; }

    /// <summary>Creates or upgrades the schema; safe when several instances start at once.</summary>
    Task InitializeAsync(CancellationToken cancellation);

    Task AddStatAsync(StatRecord stat, CancellationToken cancellation);

    Task AddVpnCheckAsync(VpnCheckRecord check, CancellationToken cancellation);

    Task AddEventsAsync(IReadOnlyList<EventRecord> events, CancellationToken cancellation);

    /// <summary>The newest stats first, at most <paramref name="limit"/>.</summary>
    Task<IReadOnlyList<StatRecord>> GetStatsAsync(int limit, CancellationToken cancellation);

    Task<IReadOnlyList<RemoteValue>> GetRemoteValuesAsync(CancellationToken cancellation);

    Task SetRemoteValueAsync(RemoteValue value, long nowMs, CancellationToken cancellation);

    Task DeleteRemoteValueAsync(string key, CancellationToken cancellation);

    Task<VpnPolicy> GetVpnPolicyAsync(CancellationToken cancellation);

    Task SetVpnPolicyAsync(VpnPolicy policy, CancellationToken cancellation);

    Task<string?> GetSettingAsync(string name, CancellationToken cancellation);

    /// <summary>Stores the setting unless it exists; true when this call stored it.</summary>
    Task<bool> TryAddSettingAsync(string name, string value, CancellationToken cancellation);

    Task SetSettingAsync(string name, string value, CancellationToken cancellation);

    /// <summary>Adds a session and forgets the ones that expired before <paramref name="nowMs"/>.</summary>
    Task AddSessionAsync(string hash, long nowMs, long expiresAtMs, CancellationToken cancellation);

    Task<bool> IsSessionValidAsync(string hash, long nowMs, CancellationToken cancellation);

    Task DeleteSessionsAsync(string? hash, CancellationToken cancellation);

    Task<DashboardData> GetDashboardAsync(long sinceMs, CancellationToken cancellation);
}
