namespace Spindle.Server;

/// <summary>The paths the kit's clients use; a base address plus these is what the kit is given.</summary>
public static class KitPaths
{
    /// <summary>The maker's consent texts.</summary>
    public const string ConsentMaker = "/gdpr_consent_games_2/gdpr_game_data_qvl.json";

    /// <summary>The publisher's consent texts.</summary>
    public const string ConsentPublisher = "/public-brightday/docs/gdpr_consent.json";

    /// <summary>The stats client's base: it appends "progress?game_id=...".</summary>
    public const string StatsBase = "/games/";

    public const string Stats = "/games/progress";

    /// <summary>The VPN check; the client's base address is the server's root.</summary>
    public const string VpnCheck = "/c/s";

    public const string RemoteConfig = "/remote-config";

    public const string Events = "/events";

    /// <summary>A player's own erasure: POST with {"install_id": "…"}.</summary>
    public const string Erase = "/erase";

    public const string Dashboard = "/dashboard";

    /// <summary>Answers 200 while the instance reaches its store; what a load balancer checks.</summary>
    public const string Health = "/health";
}
