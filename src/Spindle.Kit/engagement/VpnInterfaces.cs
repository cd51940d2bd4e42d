namespace Spindle.Kit.Engagement;

/// <summary>Which network interfaces are VPN tunnels, by the names operating systems give them.</summary>
public static class VpnInterfaces
{
    private static readonly string[] _tunnelPrefixes = ["tun", "tap", "wg", "ppp", "ipsec", "utun", "l2tp", "pptp", "gpd", "nordlynx", "proton", "tailscale", "zt", "vti", "xfrm"];

    /// <summary>True for a tunnel interface, whatever the case: any name holding "tun0", or one that starts with a tunnel driver's prefix.</summary>
    public static bool IsTunnel(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return false;
        }

        if (name.Contains("tun0", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        foreach (var prefix in _tunnelPrefixes)
        {
            if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    public static bool AnyTunnel(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        for (var i = 0; i < names.Count; i++)
        {
            if (IsTunnel(names[i]))
            {
                return true;
            }
        }

        return false;
    }
}
