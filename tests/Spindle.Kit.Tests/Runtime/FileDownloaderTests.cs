/*
 * Downloads from a loopback server through one FileDownloader per test and checks the completion
 * report, the progress and the file on disk. The private Download starts a transfer and blocks
 * until the completion callback has fed a task, while progress reports gather in a shared list
 * under a lock. The cancellation test calls DownloadFile directly, because it has to act while the
 * transfer is still open.
 */
using Spindle.Kit.Runtime;
using Spindle.Testing;
using Spindle.Testing.Http;

namespace Spindle.Kit.Tests.Runtime;

public sealed class FileDownloaderTests : HostedTest, IDisposable
{
    private readonly LoopbackHttpServer _server = new();
    private readonly FileDownloader _downloader = new();
    /// <summary>
    /// Locked on itself wherever it is used, since reports may arrive on a worker thread while the
    /// test's thread waits.
    /// </summary>
    private readonly List<FileDownloadProgress> _progress = [];

    /// <summary>
    /// Hides the base method, and because the class names IDisposable again, a call through the
    /// interface lands here. The base must be called by hand or the host stays open.
    /// </summary>
    public new void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_download_reports_progress_up_to_the_whole_file_then_success()
    {
        var body = new byte[300_000];
        for (var i = 0; i < body.Length; i++)
        {
            // The cast keeps the low eight bits, so i = 37 gives 259 and stores 3. Neighbouring
            // bytes differ, which makes a lost or shifted piece visible.
            body[i] = (byte)(i * 7);
        }

        _server.Map("/big.bin", _ => LoopbackResponse.Bytes(body));
        var path = Path.Combine(Host.DataFolder, "big.bin");

        var (report, completedInside) = Download("/big.bin", path);

        Assert.True(report.IsSuccess, report.Error?.ToString());
        Assert.False(completedInside, "DownloadCompleted must turn true only after the completion report");
        Assert.True(_downloader.DownloadCompleted);
        Assert.Equal(body, File.ReadAllBytes(path));
        lock (_progress)
        {
            Assert.NotEmpty(_progress);
            Assert.Equal(new FileDownloadProgress(body.Length, body.Length), _progress[^1]);
            Assert.Equal(100, _progress[^1].ProgressPercentage);
        }
    }

    [Theory]
    [InlineData("/missing")]
    [InlineData("/cut")]
    [InlineData("not an address")]
    public void A_failed_download_reports_its_error_and_leaves_the_old_file(string address)
    {
        _server.Map("/missing", _ => LoopbackResponse.Status(404));
        _server.Map("/cut", _ =>
        {
            // Announces 5000 bytes but sends four, so the transfer ends before the promised
            // length.
            var response = LoopbackResponse.Text("part");
            response.Headers["Content-Length"] = "5000";
            return response;
        });
        var path = Path.Combine(Host.DataFolder, "kept.txt");
        File.WriteAllText(path, "old");

        // Only the paths get the server's address. The malformed text goes in as it is, and its
        // failure must also arrive in the report, not as an exception from DownloadFile.
        var (report, _) = Download(address.StartsWith('/') ? _server.UriFor(address).ToString() : address, path, isAbsolute: true);

        Assert.False(report.IsSuccess);
        Assert.False(report.Cancelled);
        Assert.NotNull(report.Error);
        Assert.Equal("old", File.ReadAllText(path));
        // The wildcard would also match a partial file named after the target, so a single hit
        // means none was left behind.
        Assert.Equal(["kept.txt"], Directory.GetFiles(Host.DataFolder, "*kept*").Select(Path.GetFileName));
    }

    [Fact]
    public void A_cancelled_download_says_so_and_a_second_one_may_start_after_it()
    {
        _server.Map("/slow", _ => LoopbackResponse.NeverAnswer());
        _server.Map("/quick", _ => LoopbackResponse.Text("quick"));
        var path = Path.Combine(Host.DataFolder, "slow.txt");
        var first = new TaskCompletionSource<FileDownloadCompletion>(TaskCreationOptions.RunContinuationsAsynchronously);
        _downloader.DownloadFile(_server.UriFor("/slow").ToString(), path, null, first.SetResult);
        // Once the server has seen the request, the first download is surely under way, so the
        // refusal and the cancel below cannot come too early.
        OffMainThread.Wait(_server.NextRequest());

        Assert.Throws<InvalidOperationException>(() => _downloader.DownloadFile(_server.UriFor("/quick").ToString(), path, null, null));
        _downloader.CancelDownload();
        var report = OffMainThread.Wait(first.Task);

        Assert.True(report.Cancelled);
        Assert.False(File.Exists(path));
        var (second, _) = Download("/quick", path);
        Assert.True(second.IsSuccess);
        Assert.Equal("quick", File.ReadAllText(path));
    }

    private (FileDownloadCompletion Report, bool CompletedInside) Download(string address, string path, bool isAbsolute = false)
    {
        // Continuations run elsewhere, so the waiting code does not carry on inside the
        // downloader's own callback.
        var done = new TaskCompletionSource<(FileDownloadCompletion, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        _downloader.DownloadFile(
            isAbsolute ? address : _server.UriFor(address).ToString(),
            path,
            progress =>
            {
                lock (_progress)
                {
                    _progress.Add(progress);
                }
            },
            report => done.SetResult((report, _downloader.DownloadCompleted)));
        // The flag in the result was read inside the callback; the caller compares it with
        // DownloadCompleted afterwards.
        return OffMainThread.Wait(done.Task);
    }
}
