namespace Spindle.Server.Storage;

/// <summary>
/// Who may play: without a tunnel everyone (unless switched off); with one, only the listed advertising
/// identifiers or packages.
/// </summary>
public sealed record VpnPolicy(bool AcceptWithoutTunnel, IReadOnlyList<string> AllowedIds, IReadOnlyList<string> AllowedPackages)
{
    public static VpnPolicy Default { get; } = new(true, [], []);

    public bool Accepts(bool tunnel, string package, string gaid)
    {
        if (!tunnel)
        {
            return AcceptWithoutTunnel;
        }

        return (gaid.Length > 0 && AllowedIds.Contains(gaid, StringComparer.Ordinal))
            || (package.Length > 0 && AllowedPackages.Contains(package, StringComparer.Ordinal));
    }
}
