using System.Globalization;
using Spindle.Server.Storage;

namespace Spindle.Server.Hosting;

/// <summary>
/// Wrong studio tokens, at sign-in or as a bearer, counted per client address and minute in the store,
/// so every instance behind a balancer sees the same count. Past the limit in a minute every token of
/// that client is refused, the right one too, until the minute ends; the right token is never counted.
/// </summary>
internal sealed class TokenGuesses(IKitStore store, TimeProvider time)
{
    public const int PerMinute = 10;
    private const long WindowMs = 60_000;

    /// <summary>Null when the client may try; else the Retry-After seconds.</summary>
    public async Task<string?> RefusalAsync(HttpContext context)
    {
        if (store is not SqlKitStore sql)
        {
            return null;
        }

        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var window = now - (now % WindowMs);
        if (await sql.GetTokenGuessesAsync(RefusalLog.ClientOf(context), window, context.RequestAborted).ConfigureAwait(false) < PerMinute)
        {
            return null;
        }

        var seconds = Math.Max(1, (window + WindowMs - now + 999) / 1000);
        return seconds.ToString(CultureInfo.InvariantCulture);
    }

    public async Task CountWrongAsync(HttpContext context)
    {
        if (store is SqlKitStore sql)
        {
            var now = time.GetUtcNow().ToUnixTimeMilliseconds();
            await sql.AddTokenGuessAsync(RefusalLog.ClientOf(context), now - (now % WindowMs), context.RequestAborted).ConfigureAwait(false);
        }
    }
}
