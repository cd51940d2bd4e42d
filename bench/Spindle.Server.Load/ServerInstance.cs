/*
 * Starts a server as a child process and waits until it is ready to be called. StartAsync launches
 * it with its own temporary data folder and reads its standard output through callbacks, which
 * fill in Token and Port and complete a shared task that StartAsync awaits. An exit or a timeout
 * before that point turns into an exception carrying what the process wrote to its error stream.
 * The caller owns the returned instance and disposes it to end the process and remove the folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Spindle.Server.Load;

/// <summary>
/// One kit server process (Spindle.Server.dll beside this tool) on a loopback port. The connection
/// string goes in the environment, not the command line, where any user could read it.
/// </summary>
public sealed class ServerInstance : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;
    /// <summary>
    /// Completed from the process's output and exit callbacks; asynchronous continuations keep the
    /// rest of StartAsync from running inside one of them.
    /// </summary>
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Filled by the error callback while StartAsync may be joining it into a message, so it has to
    /// stand concurrent use.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _errors = new();

    private ServerInstance(Process process, string folder)
    {
        _process = process;
        _folder = folder;
    }

    /// <summary>The port the instance bound (it picks a free one itself, so no other process can take it first).</summary>
    public int Port { get; private set; }

    /// <summary>The studio token, when this instance was the one that made it.</summary>
    public string? Token { get; private set; }

    public static async Task<ServerInstance> StartAsync(string postgres)
    {
        var folder = Directory.CreateTempSubdirectory("spindle-instance-").FullName;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spindle.Server.dll"));
        foreach (var arg in new[] { "--urls", "http://127.0.0.1:0", "--KitServer:DataFolder=" + folder, "--KitServer:RequestsPerSecond=1000000", "--KitServer:RequestBurst=1000000", "--KitServer:TrustedProxies=127.0.0.1", "--Logging:LogLevel:Default=Warning" })
        {
            info.ArgumentList.Add(arg);
        }

        info.Environment["KitServer__PostgreSql"] = postgres;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var instance = new ServerInstance(process, folder);
        process.OutputDataReceived += (_, line) =>
        {
            const string TokenLine = "Studio token (shown once, keep it safe): ";
            if (line.Data?.StartsWith(TokenLine, StringComparison.Ordinal) == true)
            {
                instance.Token = line.Data[TokenLine.Length..];
            }
            else if (line.Data?.StartsWith("Studio dashboard: ", StringComparison.Ordinal) == true)
            {
                instance.Port = new Uri(line.Data["Studio dashboard: ".Length..]).Port;
                instance._listening.TrySetResult();
            }
        };
        process.ErrorDataReceived += (_, line) =>
        {
            if (line.Data is { Length: > 0 } text)
            {
                instance._errors.Enqueue(text);
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[instance {process.Id}] {text}"));
            }
        };
        // An exit after the port is known changes nothing here, as the task is already complete
        // and the Try call just returns false.
        process.Exited += (_, _) => instance._listening.TrySetException(new InvalidOperationException("a server instance exited before it listened"));
        process.Start();
        // The output callbacks get no lines until these reads begin, and draining both pipes keeps
        // the child from blocking on a full one.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await instance._listening.Task.WaitAsync(TimeSpan.FromSeconds(120));
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException)
        {
            instance.Dispose();
            throw new InvalidOperationException(ex.Message + ": " + string.Join(" | ", instance._errors), ex);
        }

        return instance;
    }

    /// <summary>SIGKILL: no shutdown, no flush.</summary>
    public void Kill9() => _process.Kill(entireProcessTree: false);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            // Kill only asks for the end; waiting for it lets the process let go of its files
            // before the folder is deleted.
            _process.WaitForExit();
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
