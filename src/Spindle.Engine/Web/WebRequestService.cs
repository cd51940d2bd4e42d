namespace Spindle.Engine;

/// <summary>
/// Builds <see cref="WebRequest"/>s that all go through one shared <see cref="HttpClient"/>, so connections
/// and sockets are pooled for the whole app run. Timeouts run on the given clock, not the client's.
/// </summary>
public sealed class WebRequestService : IDisposable
{
    private readonly CancellationTokenSource _shutdown = new();
    private int _defaultTimeoutSeconds = 100;
    private volatile bool _disposed;

    public WebRequestService(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        Time = time;
        ShutdownToken = _shutdown.Token;
        var handler = new SocketsHttpHandler
        {
            // The client lives for the whole run; recycling pooled connections lets it notice DNS changes.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        Client = new HttpClient(new DecompressingHandler(handler), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Timeout of a request whose <see cref="WebRequest.TimeoutSeconds"/> is 0.</summary>
    public int DefaultTimeoutSeconds
    {
        get => _defaultTimeoutSeconds;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _defaultTimeoutSeconds = value;
        }
    }

    internal TimeProvider Time { get; }

    internal HttpClient Client { get; }

    internal CancellationToken ShutdownToken { get; }

    internal bool IsDisposed => _disposed;

    /// <summary>A GET request for <paramref name="url"/>, not yet sent.</summary>
    public WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new WebRequest(this, url);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Requests in flight see the cancellation and finish as aborted.
        _shutdown.Cancel();
        Client.Dispose();
        _shutdown.Dispose();
    }
}
