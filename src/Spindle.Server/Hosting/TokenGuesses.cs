using System.Threading.RateLimiting;

namespace Spindle.Server.Hosting;

/// <summary>
/// Wrong studio tokens sent as a bearer, counted per client address as sign-ins are: past the limit in a
/// window every bearer request of that client is refused, the right token too, until the window ends.
/// A client that sends the right token is never counted.
/// </summary>
internal sealed class TokenGuesses : IDisposable
{
    public const int PerMinute = 10;

    private readonly PartitionedRateLimiter<HttpContext> _wrong = PartitionedRateLimiter.Create<HttpContext, string>(context =>
        RateLimitPartition.GetFixedWindowLimiter(RefusalLog.ClientOf(context), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = PerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>Null when the client may try; else the Retry-After seconds.</summary>
    public string? Refusal(HttpContext context)
    {
        // Asking for no permit only tells whether any is left.
        using var lease = _wrong.AttemptAcquire(context, 0);
        return lease.IsAcquired ? null : KitServer.RetryAfterSeconds(lease);
    }

    public void CountWrong(HttpContext context) => _wrong.AttemptAcquire(context, 1).Dispose();

    public void Dispose() => _wrong.Dispose();
}
