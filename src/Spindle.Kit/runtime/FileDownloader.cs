namespace Spindle.Kit.Runtime;

/// <summary>
/// Downloads one file at a time in the background. Progress and the completion report arrive on a worker
/// thread; the file at the target is replaced only by a complete download, so a failed or cancelled one
/// leaves it as it was.
/// </summary>
public sealed class FileDownloader
{
    private const int BUFFER_SIZE = 81920;

    private bool _completed;
    private Action<FileDownloadProgress>? _onProgress;
    private Action<FileDownloadCompletion>? _onDone;
    private CancellationTokenSource? _cancel;
    private int _isRunning;

    /// <summary>The last download has ended and its completion report has been given.</summary>
    public bool DownloadCompleted => Volatile.Read(ref _completed);

    /// <summary>
    /// Starts downloading <paramref name="address"/> into the file <paramref name="location"/>. Throws
    /// <see cref="InvalidOperationException"/> while an earlier download still runs; every other fault
    /// (a bad address included) comes in the completion report.
    /// </summary>
    public void DownloadFile(string address, string location, Action<FileDownloadProgress>? onProgress, Action<FileDownloadCompletion>? onDone)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentException.ThrowIfNullOrEmpty(location);
        if (Interlocked.CompareExchange(ref _isRunning, 1, 0) != 0)
        {
            throw new InvalidOperationException("A download is already running; wait for its completion report.");
        }

        Volatile.Write(ref _onProgress, onProgress);
        Volatile.Write(ref _onDone, onDone);
        Volatile.Write(ref _completed, false);
        var cancel = new CancellationTokenSource();
        Volatile.Write(ref _cancel, cancel);
        _ = Task.Run(() => RunAsync(address, location, cancel));
    }

    /// <summary>Stops the running download; its completion report says cancelled.</summary>
    public void CancelDownload()
    {
        try
        {
            Volatile.Read(ref _cancel)?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already ended.
        }
    }

    private async Task RunAsync(string address, string location, CancellationTokenSource cancel)
    {
        FileDownloadCompletion report;
        try
        {
            await DownloadAsync(address, location, cancel.Token).ConfigureAwait(false);
            report = new FileDownloadCompletion(false, null);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            report = new FileDownloadCompletion(true, null);
        }
        catch (Exception ex)
        {
            report = new FileDownloadCompletion(false, ex);
        }

        Volatile.Write(ref _cancel, null);
        cancel.Dispose();
        try
        {
            Volatile.Read(ref _onDone)?.Invoke(report);
        }
        finally
        {
            Volatile.Write(ref _completed, true);
            Volatile.Write(ref _isRunning, 0);
        }
    }

    private async Task DownloadAsync(string address, string location, CancellationToken cancellation)
    {
        var uri = NetworkManager.ToUri(address);
        using var response = await NetworkManager.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellation).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        var total = response.Content.Headers.ContentLength ?? -1;
        await using var body = await response.Content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await FileReplacement.WriteAsync(location, async file =>
        {
            var buffer = new byte[BUFFER_SIZE];
            long received = 0;
            int read;
            while ((read = await body.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
            {
                await file.WriteAsync(buffer.AsMemory(0, read), cancellation).ConfigureAwait(false);
                received += read;
                Volatile.Read(ref _onProgress)?.Invoke(new FileDownloadProgress(received, total));
            }
        }).ConfigureAwait(false);
    }
}
