using System.Net.Sockets;

namespace Spindle.Server.Tests;

/// <summary>
/// An HTTP client to one server process, which it kills with SIGKILL. From the kill on it opens no
/// connection: the dead server's port is free at once, and another server on the machine binding port 0
/// may get it and answer OK in its place, to a store the test never reads. The kill waits for the
/// connects already under way, so every connection this client ever had was accepted by the killed
/// process itself, and every answer it read came from there.
/// </summary>
internal sealed class KillSwitchClient : IDisposable
{
    private readonly ServerProcess _server;
    private readonly Lock _gate = new();
    private int _connecting;
    private bool _killed;
    private TaskCompletionSource? _connected;

    public KillSwitchClient(ServerProcess server, string baseAddress)
    {
        _server = server;
        Http = new HttpClient(new SocketsHttpHandler { ConnectCallback = ConnectAsync }) { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(30) };
    }

    public HttpClient Http { get; }

    public bool Killed
    {
        get
        {
            lock (_gate)
            {
                return _killed;
            }
        }
    }

    /// <summary>Shuts the door on new connections, lets the connects under way finish, then kills the server.</summary>
    public async Task KillAsync()
    {
        Task connected;
        lock (_gate)
        {
            _killed = true;
            _connected ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            if (_connecting == 0)
            {
                _connected.TrySetResult();
            }

            connected = _connected.Task;
        }

        await connected;
        _server.Kill9();
    }

    public void Dispose() => Http.Dispose();

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        lock (_gate)
        {
            if (_killed)
            {
                // Whatever listens on the port now is not the server under test.
                throw new HttpRequestException("the server under test was killed: no new connection to its port");
            }

            _connecting++;
        }

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, cancellation);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        finally
        {
            lock (_gate)
            {
                if (--_connecting == 0 && _killed)
                {
                    _connected!.TrySetResult();
                }
            }
        }
    }
}
