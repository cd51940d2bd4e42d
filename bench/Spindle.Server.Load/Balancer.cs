/*
 * Puts one HAProxy process in front of several server instances for the cluster load. StartAsync
 * picks a port and retries, while StartOnAsync writes the config to a temporary folder, runs the
 * start command and reads the daemon's process id from a file. The resulting Balancer owns both
 * the daemon and the folder, and Dispose ends them in that order. WhyUnavailable is a separate
 * probe that a caller can run first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Spindle.Server.Load;

/// <summary>
/// HAProxy from the system on a loopback port, round robin over the instances with health checks on
/// /health. Started as a daemon: its start command returns once the port is bound.
/// </summary>
public sealed class Balancer : IDisposable
{
    private readonly string _folder;
    /// <summary>
    /// The daemon's id, taken from the pid file: the process started here is only the start
    /// command, which has exited by then.
    /// </summary>
    private readonly int _pid;

    private Balancer(string folder, int pid, int port)
    {
        _folder = folder;
        _pid = pid;
        BaseAddress = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}");
    }

    public string BaseAddress { get; }

    /// <summary>Why HAProxy cannot run here, or null when it can.</summary>
    public static string? WhyUnavailable(string haproxy = "haproxy")
    {
        try
        {
            using var version = Process.Start(new ProcessStartInfo(haproxy, "-v") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (version is null)
            {
                return haproxy + " could not be started";
            }

            version.WaitForExit();
            return version.ExitCode == 0 ? null : haproxy + " -v failed";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return haproxy + " is not installed (apt-get install haproxy; .ci/run does it)";
        }
    }

    public static async Task<Balancer> StartAsync(IReadOnlyList<int> instancePorts, string haproxy = "haproxy")
    {
        // The free port is found by binding and closing it; another process may take it before HAProxy
        // binds, so a failed start is tried again on another port.
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Failures on attempts 1 and 2 are swallowed and a new port is drawn; the third
                // reaches the caller. A missing executable raises Win32Exception, which is not
                // retried.
                return await StartOnAsync(FreePort(), instancePorts, haproxy);
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
            }
        }
    }

    private static async Task<Balancer> StartOnAsync(int port, IReadOnlyList<int> instancePorts, string haproxy)
    {
        var folder = Directory.CreateTempSubdirectory("spindle-balancer-").FullName;
        var config = Path.Combine(folder, "haproxy.cfg");
        var pidFile = Path.Combine(folder, "haproxy.pid");
        // Each line carries its own indentation because the raw string below indents only its own
        // text. Ports 5001 and 5002 become servers kit0 and kit1. With a check every 500 ms, two
        // failures in a row take an instance out and one success brings it back.
        var servers = string.Join("\n", instancePorts.Select((p, i) => string.Create(CultureInfo.InvariantCulture, $"    server kit{i} 127.0.0.1:{p} check inter 500 fall 2 rise 1")));
        await File.WriteAllTextAsync(config, string.Create(CultureInfo.InvariantCulture, $"""
            global
                maxconn 4096
            defaults
                mode http
                timeout connect 2s
                timeout client 30s
                timeout server 30s
                retries 2
                # A request whose instance died under it (refused, or closed without an answer) goes to
                # another; a request that died after its commit may then be stored twice, never lost.
                retry-on conn-failure empty-response
                option redispatch
                option forwardfor
            frontend kit
                bind 127.0.0.1:{port}
                default_backend instances
            backend instances
                balance roundrobin
                option httpchk GET /health
            {servers}

            """));
        using var start = Process.Start(new ProcessStartInfo(haproxy) { ArgumentList = { "-f", config, "-D", "-p", pidFile }, RedirectStandardError = true, UseShellExecute = false })
            ?? throw new InvalidOperationException(haproxy + " could not be started");
        // Standard error is drained before the wait, since a full pipe would block the command and
        // the wait would never end.
        var errors = await start.StandardError.ReadToEndAsync();
        await start.WaitForExitAsync();
        if (start.ExitCode != 0)
        {
            // No Balancer will exist to own the folder after a failed start, so it is removed
            // here, and each retry makes a new one.
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException($"{haproxy} exited with {start.ExitCode}: {errors}");
        }

        var pid = int.Parse((await File.ReadAllTextAsync(pidFile)).Trim(), CultureInfo.InvariantCulture);
        return new Balancer(folder, pid, port);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The socket closes on return, so the
    /// number is only a candidate and nothing reserves it.
    /// </summary>
    public static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        try
        {
            // Throws ArgumentException when no process has this id, which is how a daemon that
            // already ended is recognised.
            using var process = Process.GetProcessById(_pid);
            process.Kill();
            // Waits for the daemon to be gone before its folder is deleted.
            process.WaitForExit();
        }
        catch (ArgumentException)
        {
            // Already gone.
        }

        Directory.Delete(_folder, recursive: true);
    }
}
