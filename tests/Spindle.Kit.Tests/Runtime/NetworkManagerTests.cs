/*
 * Checks the blocking downloads of NetworkManager against a loopback server that can answer
 * normally, cut a body short, close the connection or refuse it. Calls go through OffMainThread,
 * except in the one test that blocks the main thread to see the warnings. The server records its
 * requests in order, which is how the tests read the headers that were sent and count the
 * downloads.
 */
using System.Text;
using Spindle.Engine;
using Spindle.Kit.Runtime;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Runtime;

public sealed class NetworkManagerTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();

    /// <summary>
    /// Replaces the base method for calls through IDisposable as well, so it has to pass the call
    /// on after stopping the server.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void GetWWW_asks_as_a_browser_and_reads_the_body_as_utf8()
    {
        // The content type names no charset, and é and ö take two bytes each in UTF-8, so decoding
        // as a single-byte charset would garble the text.
        _server.Map("/page", _ => LoopbackResponse.Bytes(Encoding.UTF8.GetBytes("héllo wörld"), "text/plain"));

        var text = OffMainThread.Run(() => NetworkManager.GetWWW(Url("/page")));

        Assert.Equal("héllo wörld", text);
        Assert.Equal(NetworkManager.USER_AGENT, _server.Requests[0].GetHeader("User-Agent"));
    }

    [Fact]
    public void GetWWW_gives_empty_text_for_a_body_cut_short_while_the_plain_downloads_fail()
    {
        _server.Map("/cut", _ =>
        {
            // Nine bytes go out under a promise of 1000, so the error strikes while the body is
            // read, after a good status has arrived.
            var response = LoopbackResponse.Text("only part");
            response.Headers["Content-Length"] = "1000";
            return response;
        });

        // GetWWW swallows the broken read and drops the part it had, so a caller cannot tell this
        // from an empty page. DownloadString lets the error through.
        Assert.Equal("", OffMainThread.Run(() => NetworkManager.GetWWW(Url("/cut"))));
        Assert.ThrowsAny<IOException>(() => OffMainThread.Run(() => NetworkManager.DownloadString(Url("/cut"))));
    }

    [Fact]
    public void The_plain_downloads_give_text_and_bytes_with_gzip_decoded()
    {
        _server.Map("/text", _ => new LoopbackResponse { BodyText = "zipped text", Encoding = LoopbackContentEncoding.Gzip });
        _server.Map("/bytes", _ => LoopbackResponse.Bytes([0, 1, 2, 255]));

        Assert.Equal("zipped text", OffMainThread.Run(() => NetworkManager.DownloadString(Url("/text"))));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, OffMainThread.Run(() => NetworkManager.DownloadBytes(Url("/bytes"))));
        // Unlike GetWWW, DownloadString sends no User-Agent header.
        Assert.Null(_server.Requests[0].GetHeader("User-Agent"));
    }

    [Theory]
    [InlineData("status")]
    [InlineData("closed")]
    [InlineData("refused")]
    public void Request_and_http_errors_reach_the_caller(string fault)
    {
        _server.Map("/status", _ => LoopbackResponse.Status(503));
        _server.Map("/closed", _ => LoopbackResponse.CloseWithoutAnswer());
        // A refused connection needs an address where nothing answers; the other two faults are
        // paths on the running server.
        var url = fault == "refused" ? LoopbackHttpServer.RefusingUri().ToString() : Url("/" + fault);

        // GetWWW gives empty text only for a cut body; a bad status or a failed connection still
        // throws, as it does in DownloadBytes.
        Assert.ThrowsAny<HttpRequestException>(() => OffMainThread.Run(() => NetworkManager.GetWWW(url)));
        Assert.ThrowsAny<HttpRequestException>(() => OffMainThread.Run(() => NetworkManager.DownloadBytes(url)));
    }

    [Fact]
    public void SaveLinkToFile_replaces_the_file_and_a_failed_download_leaves_it_as_it_was()
    {
        _server.Map("/file", _ => LoopbackResponse.Text("new content"));
        _server.Map("/broken", _ =>
        {
            var response = LoopbackResponse.Text("half");
            response.Headers["Content-Length"] = "1000";
            return response;
        });
        var path = Path.Combine(Host.DataFolder, "downloads", "file.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old text has 26 characters and the new one 11, so writing over it without truncating
        // would leave a visible tail.
        File.WriteAllText(path, "old content that is longer");

        OffMainThread.Run(() => NetworkManager.SaveLinkToFile(Url("/file"), path));
        Assert.Equal("new content", File.ReadAllText(path));

        Assert.ThrowsAny<IOException>(() => OffMainThread.Run(() => NetworkManager.SaveLinkToFile(Url("/broken"), path)));
        Assert.Equal("new content", File.ReadAllText(path));
        // The failed download must not leave a partial file beside the target either.
        Assert.Equal(["file.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        Assert.Equal(NetworkManager.USER_AGENT, _server.Requests[0].GetHeader("User-Agent"));
    }

    [Fact]
    public void On_the_main_thread_every_blocking_download_still_runs_and_warns_of_the_stall()
    {
        _server.Map("/page", _ => LoopbackResponse.Text("x"));
        var path = Path.Combine(Host.DataFolder, "page.txt");

        // These four calls run directly on the test's thread, which is the engine's main thread,
        // so each one stalls the frame loop and has to warn under its own name.
        Assert.Equal("x", NetworkManager.GetWWW(Url("/page")));
        NetworkManager.SaveLinkToFile(Url("/page"), path);
        Assert.Equal("x", NetworkManager.DownloadString(Url("/page")));
        Assert.Equal("x"u8.ToArray(), NetworkManager.DownloadBytes(Url("/page")));

        Assert.Equal("x", File.ReadAllText(path));
        Assert.Equal(4, _server.Requests.Count);
        foreach (var operation in new[] { "GetWWW", "SaveLinkToFile", "DownloadString", "DownloadBytes" })
        {
            Assert.True(Host.Log.Contains(LogLevel.Warning, operation + " blocks the frame loop until the download ends; call it from a worker thread (Task.Run) to keep frames coming."), operation);
        }

        OffMainThread.Run(() => NetworkManager.GetWWW(Url("/page")));
        // The fifth download ran on a worker, so the count of warnings stays at four.
        Assert.Equal(4, Host.Log.Messages(LogLevel.Warning).Count(static m => m.Contains("blocks the frame loop", StringComparison.Ordinal)));
    }

    private string Url(string path) => _server.UriFor(path).ToString();
}
