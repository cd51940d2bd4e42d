using System.Security.Cryptography;
using System.Text;
using Spindle.Server.Storage;

namespace Spindle.Server.Dashboard;

/// <summary>
/// The studio token and the dashboard's sessions. The token is made on the first start, shown once and
/// kept only as its SHA-256 (it is 256 random bits, so a plain hash is enough); sessions are random too,
/// kept hashed in the store so every instance behind a load balancer knows them.
/// </summary>
public sealed class StudioAuth
{
    public const string CookieName = "spindle_studio";
    private static readonly TimeSpan SessionLifetime = TimeSpan.FromHours(12);

    private readonly IKitStore _store;
    private readonly TimeProvider _time;

    public StudioAuth(IKitStore store, TimeProvider time)
    {
        _store = store;
        _time = time;
    }

    /// <summary>Makes the token when none exists (or when asked to replace it); returns it only then.</summary>
    public async Task<string?> EnsureTokenAsync(bool replace, CancellationToken cancellation)
    {
        if (replace)
        {
            var replacement = NewSecret();
            await _store.SetSettingAsync(Schema.StudioTokenSetting, Hash(replacement), cancellation).ConfigureAwait(false);
            await _store.DeleteSessionsAsync(null, cancellation).ConfigureAwait(false);
            return replacement;
        }

        // Every later start finds the token: making and hashing a new one only to throw it away would load
        // OpenSSL (megabytes resident) into a game that embeds the server on each start.
        if (await _store.GetSettingAsync(Schema.StudioTokenSetting, cancellation).ConfigureAwait(false) is not null)
        {
            return null;
        }

        // Instances starting together on one database: the first insert wins, the others show nothing.
        var token = NewSecret();
        return await _store.TryAddSettingAsync(Schema.StudioTokenSetting, Hash(token), cancellation).ConfigureAwait(false) ? token : null;
    }

    public async Task<bool> IsTokenAsync(string? token, CancellationToken cancellation)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
        {
            return false;
        }

        var stored = await _store.GetSettingAsync(Schema.StudioTokenSetting, cancellation).ConfigureAwait(false);
        return stored is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(stored), Encoding.ASCII.GetBytes(Hash(token)));
    }

    /// <summary>A new session; the cookie holds the returned secret.</summary>
    public async Task<string> StartSessionAsync(CancellationToken cancellation)
    {
        var session = NewSecret();
        var now = _time.GetUtcNow();
        await _store.AddSessionAsync(Hash(session), now.ToUnixTimeMilliseconds(), now.Add(SessionLifetime).ToUnixTimeMilliseconds(), cancellation).ConfigureAwait(false);
        return session;
    }

    /// <summary>The session secret of a signed-in request, or null.</summary>
    public async Task<string?> SessionOfAsync(HttpContext context)
    {
        if (!context.Request.Cookies.TryGetValue(CookieName, out var session) || session is not { Length: > 0 and < 200 })
        {
            return null;
        }

        var valid = await _store.IsSessionValidAsync(Hash(session), _time.GetUtcNow().ToUnixTimeMilliseconds(), context.RequestAborted).ConfigureAwait(false);
        return valid ? session : null;
    }

    public Task EndSessionAsync(string session, CancellationToken cancellation) => _store.DeleteSessionsAsync(Hash(session), cancellation);

    public static CookieOptions CookieOptions(HttpContext context, TimeSpan? lifetime = null) => new()
    {
        HttpOnly = true,
        Secure = context.Request.IsHttps,
        SameSite = SameSiteMode.Strict,
        Path = KitPaths.Dashboard,
        MaxAge = lifetime ?? SessionLifetime,
    };

    /// <summary>The forms' anti-forgery value: tied to the session, so another site cannot know it.</summary>
    public static string FormToken(string session) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(session), "dashboard-form"u8));

    public static bool IsFormToken(string session, string? sent) =>
        sent is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(FormToken(session)), Encoding.ASCII.GetBytes(sent));

    internal static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    private static string NewSecret() => Base64UrlEncode(RandomNumberGenerator.GetBytes(32));

    private static string Base64UrlEncode(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
