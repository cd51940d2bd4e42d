using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Spindle.Server.Tests;

/// <summary>The server as its own process, killed with SIGKILL in the middle of a burst, then started again.</summary>
public sealed class CrashTests
{
    private const int Requests = 600;
    private const int KillAfterAnswers = 150;

    [SkippableTheory]
    [MemberData(nameof(Backend.Both), MemberType = typeof(Backend))]
    public async Task Every_stats_request_answered_200_before_a_kill_9_is_in_the_store_after_the_restart(string backend)
    {
        Backend.SkipUnlessAvailable(backend);
        var folder = Directory.CreateTempSubdirectory("spindle-server-crash-").FullName;
        var storage = backend == Backend.Postgres ? await Backend.NewPostgresDatabaseAsync() : folder;
        using var child = ServerProcess.Start(folder, backend == Backend.Postgres ? storage : "");
        var baseAddress = await child.BaseAddressAsync();

        var answered = new ConcurrentBag<int>();
        using var client = new KillSwitchClient(child, baseAddress);
        var next = -1;
        var killed = 0;
        async Task SendAsync()
        {
            // After the kill nothing can answer for the server under test; the client refuses to ask.
            while (!client.Killed)
            {
                var n = Interlocked.Increment(ref next);
                if (n >= Requests)
                {
                    return;
                }

                try
                {
                    using var response = await client.Http.GetAsync(string.Create(CultureInfo.InvariantCulture, $"/games/progress?game_id=com.crash&gaid=&score={n}&n={n}&is_new_record=False"));
                    if (response.StatusCode == HttpStatusCode.OK && await response.Content.ReadAsStringAsync() == "OK")
                    {
                        answered.Add(n);
                        if (answered.Count >= KillAfterAnswers && Interlocked.Exchange(ref killed, 1) == 0)
                        {
                            await client.KillAsync();
                        }
                    }
                }
                catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or SocketException)
                {
                    // The server died under this request: it was never answered, so it may be lost. (A
                    // connection reset the moment it opened surfaces as a bare SocketException.)
                }
            }
        }

        await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Task.Run(SendAsync)));
        Assert.Equal(1, killed);
        Assert.True(answered.Count < Requests, "the kill came after the whole burst had been answered");

        await using var restarted = await ServerUnderTest.StartAsync(backend, storage: storage);
        var stored = (await restarted.Store.GetStatsAsync(Requests * 2, default)).Select(s => int.Parse(s.Pairs.Single(p => p.Key == "n").Value, CultureInfo.InvariantCulture)).ToHashSet();
        var lost = answered.Where(n => !stored.Contains(n)).Order().ToArray();
        // The counts tell a kill that came late from answers that never reached the store.
        Assert.True(lost.Length == 0, $"{answered.Count} of {Requests} answered OK (the kill came at {KillAfterAnswers}), {stored.Count} stored; answered but not stored: {string.Join(", ", lost)}");
        Assert.Equal(stored.Count, (await restarted.Store.GetStatsAsync(Requests * 2, default)).Count);
    }

    [Fact]
    public async Task After_the_kill_a_server_that_took_the_freed_port_is_never_asked()
    {
        var folder = Directory.CreateTempSubdirectory("spindle-server-crash-").FullName;
        using var child = ServerProcess.Start(folder, "");
        var baseAddress = await child.BaseAddressAsync();
        using var client = new KillSwitchClient(child, baseAddress);
        using (var before = await client.Http.GetAsync("/games/progress?game_id=com.crash&gaid=&score=1"))
        {
            Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        }

        await client.KillAsync();
        await child.ExitAsync();

        // Any server on the machine may get the port next; this one answers whatever reaches it.
        using var taker = new TcpListener(IPAddress.Loopback, new Uri(baseAddress).Port);
        taker.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        taker.Start();
        var asked = AnswerOkAsync(taker);
        await Assert.ThrowsAsync<HttpRequestException>(() => client.Http.GetAsync("/games/progress?game_id=com.crash&gaid=&score=2"));
        taker.Stop();
        Assert.False(await asked);
    }

    // True once a request reached the listener (answered 200 OK as a kit server would); false when it was stopped unasked.
    private static async Task<bool> AnswerOkAsync(TcpListener listener)
    {
        try
        {
            using var connection = await listener.AcceptTcpClientAsync();
            var stream = connection.GetStream();
            var buffer = new byte[4096];
            if (await stream.ReadAsync(buffer) > 0)
            {
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nOK"u8.ToArray());
            }

            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }
}
