namespace Spindle.Server;

/// <summary>The "KitServer" section of the configuration (appsettings.json, KitServer__* environment variables, --KitServer:*).</summary>
public sealed class KitServerOptions
{
    public const string Section = "KitServer";

    /// <summary>Where the SQLite file and the consent texts live; relative paths are from the working folder.</summary>
    public string DataFolder { get; set; } = "kit-server-data";

    /// <summary>An Npgsql connection string; when set, PostgreSQL replaces the SQLite file, so several instances can share it.</summary>
    public string PostgreSql { get; set; } = "";

    /// <summary>Connections each instance keeps to PostgreSQL at most; instances times this must fit the server's max_connections.</summary>
    public int PostgreSqlPoolSize { get; set; } = 20;

    /// <summary>Raw stats, events and VPN checks are kept this many days, then pruned in the background; the figures per day stay.</summary>
    public int RetentionDays { get; set; } = 90;

    /// <summary>
    /// Addresses of the load balancers in front (comma-separated). Only from these is X-Forwarded-For
    /// believed, so the rate limits count players instead of the balancer; empty: the header is ignored.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>
    /// How long the page's revenue and experiment figures are reused before they are read again (in the
    /// background, the old ones shown meanwhile); the studio's own changes show at once. 0: read each time.
    /// </summary>
    public int StudioFiguresSeconds { get; set; } = 60;

    /// <summary>The editable consent-text files; empty: "consent" inside the data folder.</summary>
    public string ConsentFolder { get; set; } = "";

    /// <summary>Longest query a game-facing GET may carry.</summary>
    public int MaxQueryBytes { get; set; } = 2048;

    public int MaxEventsBodyBytes { get; set; } = 64 * 1024;

    public int MaxEventsPerBatch { get; set; } = 100;

    /// <summary>The remote values' answer never grows past what the desktop client accepts (its MaxAnswerBytes).</summary>
    public int RemoteConfigMaxAnswerBytes { get; set; } = 1024 * 1024;

    /// <summary>Game-facing requests per second per client address, and the burst allowed above that.</summary>
    public int RequestsPerSecond { get; set; } = 50;

    public int RequestBurst { get; set; } = 200;

    /// <summary>Remote-value fetches per minute per client address; a client asks once a minute at most.</summary>
    public int RemoteConfigFetchesPerMinute { get; set; } = 10;

    /// <summary>A client's first refusal is logged in full; the rest in this many seconds become one line with their count.</summary>
    public int RefusalLogSeconds { get; set; } = 60;

    /// <summary>A request body arriving slower than this (after the grace seconds) is dropped with one line.</summary>
    public int SlowClientBytesPerSecond { get; set; } = 240;

    public int SlowClientGraceSeconds { get; set; } = 5;

    /// <summary>Replace the studio token at start (the old one and its sessions stop working).</summary>
    public bool NewStudioToken { get; set; }

    public IReadOnlyList<string> TrustedProxyList => TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public string SqliteFile => Path.Combine(Path.GetFullPath(DataFolder), "kit-server.db");

    public string ConsentFolderPath => Path.GetFullPath(ConsentFolder.Length > 0 ? ConsentFolder : Path.Combine(DataFolder, "consent"));

    /// <summary>Throws naming the first setting that is out of range.</summary>
    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataFolder))
        {
            throw new InvalidOperationException("KitServer:DataFolder must not be empty.");
        }

        Positive(MaxQueryBytes, nameof(MaxQueryBytes));
        Positive(MaxEventsBodyBytes, nameof(MaxEventsBodyBytes));
        Positive(MaxEventsPerBatch, nameof(MaxEventsPerBatch));
        Positive(RemoteConfigMaxAnswerBytes, nameof(RemoteConfigMaxAnswerBytes));
        Positive(RequestsPerSecond, nameof(RequestsPerSecond));
        Positive(RequestBurst, nameof(RequestBurst));
        Positive(RemoteConfigFetchesPerMinute, nameof(RemoteConfigFetchesPerMinute));
        Positive(RefusalLogSeconds, nameof(RefusalLogSeconds));
        Positive(PostgreSqlPoolSize, nameof(PostgreSqlPoolSize));
        Positive(RetentionDays, nameof(RetentionDays));
        foreach (var proxy in TrustedProxyList)
        {
            if (!System.Net.IPAddress.TryParse(proxy, out _))
            {
                throw new InvalidOperationException($"KitServer:TrustedProxies holds \"{proxy}\", which is not an IP address.");
            }
        }
        Positive(SlowClientBytesPerSecond, nameof(SlowClientBytesPerSecond));
        if (SlowClientGraceSeconds < 2)
        {
            // Kestrel checks the rate once a second, so a shorter grace would refuse every client.
            throw new InvalidOperationException($"KitServer:SlowClientGraceSeconds must be at least 2 (found {SlowClientGraceSeconds}).");
        }

        if (StudioFiguresSeconds < 0)
        {
            throw new InvalidOperationException($"KitServer:StudioFiguresSeconds must not be below 0 (found {StudioFiguresSeconds}).");
        }
    }

    private static void Positive(int value, string name)
    {
        if (value <= 0)
        {
            throw new InvalidOperationException($"KitServer:{name} must be greater than 0 (found {value}).");
        }
    }
}
