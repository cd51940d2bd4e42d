namespace Spindle.Server.Storage;

/// <summary>The VPN policy as its settings row holds it.</summary>
internal sealed class StoredVpnPolicy
{
    public bool AcceptWithoutTunnel { get; set; } = true;

    public List<string>? AllowedIds { get; set; }

    public List<string>? AllowedPackages { get; set; }
}
