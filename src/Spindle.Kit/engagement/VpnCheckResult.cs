namespace Spindle.Kit.Engagement;

/// <summary>How the VPN gate's latest check ended.</summary>
public enum VpnCheckResult
{
    none = 0,

    /// <summary>No tunnel interface: passed.</summary>
    noTunnel = 1,

    /// <summary>A tunnel the check server accepts: passed.</summary>
    tunnelAllowed = 2,

    /// <summary>A tunnel the check server does not accept: play stays blocked.</summary>
    tunnelRefused = 3,

    /// <summary>A tunnel, and the server's answer is awaited.</summary>
    askingServer = 4,

    /// <summary>A tunnel and no network to ask the server with.</summary>
    noInternet = 5,

    /// <summary>The server did not answer in time.</summary>
    timedOut = 6,
}
