/*
 * Runs the server as a separate process, so that tests can see its exit code and standard error or
 * kill it outright. Start launches it on a port the system picks and reads both output streams in
 * the background. The address line on standard output completes a task that BaseAddressAsync
 * awaits, and an earlier exit fails that task instead.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Spindle.Server.Tests;

/// <summary>Spindle.Server.dll run by dotnet, its first output line with the address awaited.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Filled from a background reading thread while the test may read it, hence a concurrent
    /// queue.
    /// </summary>
    private readonly ConcurrentQueue<string> _errors = new();
    /// <summary>
    /// Continuations run elsewhere, so a waiting test never resumes on the thread that delivers the
    /// output.
    /// </summary>
    private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, line) =>
        {
            const string marker = "Studio dashboard: ";
            if (line.Data is { } text && text.StartsWith(marker, StringComparison.Ordinal))
            {
                _address.TrySetResult(text[marker.Length..].Replace(KitPaths.Dashboard, "", StringComparison.Ordinal));
            }
        };
        // Has no effect once the address is set, because the first result wins.
        _process.Exited += (_, _) => _address.TrySetException(new InvalidOperationException("the server process exited before it listened"));
    }

    public static ServerProcess Start(string dataFolder, string postgres, params string[] more)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spindle.Server.dll"));
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--KitServer:DataFolder=" + dataFolder, "--KitServer:PostgreSql=" + postgres, "--KitServer:RequestsPerSecond=100000", "--KitServer:RequestBurst=100000", "--Logging:LogLevel:Default=Warning" })
        {
            info.ArgumentList.Add(arg);
        }

        // These come last because a later argument overrides an earlier one with the same key, as
        // "--KitServer:RequestsPerSecond=many" does.
        foreach (var arg in more)
        {
            info.ArgumentList.Add(arg);
        }

        info.RedirectStandardError = true;
        // Without EnableRaisingEvents, Exited would not fire and an early exit would show only as
        // a timeout.
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var server = new ServerProcess(process);
        process.Start();
        process.BeginOutputReadLine();
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { } text)
            {
                server._errors.Enqueue(text);
            }
        };
        process.BeginErrorReadLine();
        return server;
    }

    /// <summary>Waits for the process to end; its exit code and what it wrote to standard error.</summary>
    public async Task<(int ExitCode, string Errors)> ExitAsync()
    {
        // Also waits for the redirected streams to end, so the errors joined below are complete.
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        return (_process.ExitCode, string.Join("\n", _errors));
    }

    public async Task<string> BaseAddressAsync() => await _address.Task.WaitAsync(TimeSpan.FromSeconds(60));

    /// <summary>SIGKILL: no shutdown, no flush, nothing the process can catch.</summary>
    public void Kill9() => _process.Kill(entireProcessTree: false);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        _process.Dispose();
    }
}
