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

    /// <summary>Revenue per day since <paramref name="sinceMs"/>, and per format, unit and network over those days.</summary>
    Task<RevenueData> GetRevenueAsync(long sinceMs, CancellationToken cancellation);

    Task<IReadOnlyList<Experiment>> GetExperimentsAsync(CancellationToken cancellation);

    /// <summary>Stores a new experiment; false when one of that name exists.</summary>
    Task<bool> AddExperimentAsync(Experiment experiment, CancellationToken cancellation);

    /// <summary>Moves an experiment to <paramref name="state"/> if it is in one of <paramref name="from"/>; false otherwise.</summary>
    Task<bool> SetExperimentStateAsync(string name, IReadOnlyList<string> from, string state, long nowMs, string? rolledOut, CancellationToken cancellation);

    /// <summary>The install's variant: the stored one, else <paramref name="variant"/> stored now.</summary>
    Task<string> AssignAsync(string experiment, string installId, string variant, long nowMs, CancellationToken cancellation);

    /// <summary>The installs of an experiment and their days from assignment to <paramref name="lastDay"/>.</summary>
    Task<IReadOnlyList<InstallActivity>> GetExperimentInstallsAsync(string experiment, long lastDay, CancellationToken cancellation);

    /// <summary>
    /// Removes every row of <paramref name="id"/>: as an install id (events, assignments, the install's
    /// days) and, unless <paramref name="installOnly"/>, as an advertising id (stats, VPN checks); writes the
    /// audit row in the same transaction. The number of rows removed.
    /// </summary>
    Task<long> EraseAsync(string id, string idKind, string source, bool installOnly, long nowMs, CancellationToken cancellation);

    /// <summary>Every stored row of <paramref name="id"/> (the rows an erasure would remove), as one JSON object.</summary>
    Task<string> ExportAsync(string id, CancellationToken cancellation);

    Task<IReadOnlyList<ErasureAudit>> GetErasuresAsync(int limit, CancellationToken cancellation);
}
