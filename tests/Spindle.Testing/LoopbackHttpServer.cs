using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Spindle.Testing.Http;

namespace Spindle.Testing;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for tests: one request per connection, answered by the handler
/// mapped to its exact path (404 otherwise), then the connection is closed.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private static readonly byte[] ContinueLine = "HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray();

    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly CancellationToken _stopToken;
    private readonly ConcurrentDictionary<string, Func<LoopbackRequest, LoopbackResponse>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<TcpClient, byte> _connections = new();
    private readonly Channel<LoopbackRequest> _unclaimed = Channel.CreateUnbounded<LoopbackRequest>();
    private readonly List<LoopbackRequest> _requests = [];
    private readonly Lock _requestsLock = new();
    private int _disposed;

    public LoopbackHttpServer()
    {
        _stopToken = _stop.Token;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        BaseUri = new Uri($"http://127.0.0.1:{Port}/");
        _ = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseUri { get; }

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            lock (_requestsLock)
                return _requests.ToArray();
        }
    }

    /// <summary>An address on this server, e.g. <c>UriFor("/config?v=2")</c>.</summary>
    public Uri UriFor(string pathAndQuery) => new(BaseUri, pathAndQuery);

    /// <summary>Answers requests whose path (without the query) is exactly <paramref name="path"/>.</summary>
    public void Map(string path, Func<LoopbackRequest, LoopbackResponse> handler)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(handler);
        if (!path.StartsWith('/'))
            throw new ArgumentException("A mapped path starts with '/'.", nameof(path));
        _routes[path] = handler;
    }

    /// <summary>
    /// The oldest request not yet returned by this method; waits for one if none is pending. Requests
    /// are recorded before they are answered, so this also sees requests the server never answers.
    /// </summary>
    public Task<LoopbackRequest> NextRequest(CancellationToken cancellation = default) =>
        _unclaimed.Reader.ReadAsync(cancellation).AsTask();

    /// <summary>An address on 127.0.0.1 where nothing listens, so connecting is refused.</summary>
    public static Uri RefusingUri()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _stop.Cancel();
        _listener.Stop();
        foreach (var connection in _connections.Keys)
            connection.Dispose();
        _unclaimed.Writer.TryComplete();
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stopToken.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stopToken).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stopToken.IsCancellationRequested)
                    return;
                continue;
            }
            _connections.TryAdd(client, 0);
            // Dispose may have swept the connections between the accept and the add.
            if (_stopToken.IsCancellationRequested)
            {
                client.Dispose();
                return;
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new LoopbackConnectionReader(stream);
            LoopbackRequest? request;
            try
            {
                request = await reader
                    .ReadRequestAsync(() => stream.WriteAsync(ContinueLine, _stopToken).AsTask(), _stopToken)
                    .ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is InvalidDataException or FormatException or OverflowException)
            {
                var bad = LoopbackResponse.Text(ex.Message, 400);
                await stream.WriteAsync(bad.Serialize(isHeadRequest: false), _stopToken).ConfigureAwait(false);
                return;
            }
            if (request is null)
                return;

            Record(request);
            var response = Answer(request);
            if (response.HoldUntil is { } hold)
                await hold.WaitAsync(_stopToken).ConfigureAwait(false);

            switch (response.Behavior)
            {
                case LoopbackBehavior.NeverAnswer:
                    await Task.Delay(Timeout.Infinite, _stopToken).ConfigureAwait(false);
                    break;
                case LoopbackBehavior.CloseWithoutAnswer:
                    break;
                default:
                    var bytes = response.Serialize(request.Method == "HEAD");
                    await stream.WriteAsync(bytes, _stopToken).ConfigureAwait(false);
                    await stream.FlushAsync(_stopToken).ConfigureAwait(false);
                    client.Client.Shutdown(SocketShutdown.Send);
                    break;
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The client hung up or the server is stopping; either way this connection is over.
        }
        finally
        {
            _connections.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private void Record(LoopbackRequest request)
    {
        lock (_requestsLock)
            _requests.Add(request);
        _unclaimed.Writer.TryWrite(request);
    }

    private LoopbackResponse Answer(LoopbackRequest request)
    {
        if (!_routes.TryGetValue(request.Path, out var handler))
            return LoopbackResponse.Text($"No handler for {request.Path}", 404);
        try
        {
            return handler(request);
        }
        catch (Exception ex)
        {
            // A failing handler shows up in the client's test as a 500 carrying the reason.
            return LoopbackResponse.Text(ex.ToString(), 500);
        }
    }
}
