/*
 * Builds a private Linux network with a tunnel that is really up, so that code run inside it sees
 * a VPN, and takes it down again. Callers first ask whether the machine can do this, then create
 * the space and start their program through its command prefix. Creation runs ip commands one
 * after another and keeps two helper processes alive, one holding the tunnel and one serving a
 * file. Disposal ends the helpers before it deletes the namespace and the folder, and also cleans
 * up a creation that failed halfway.
 */
using System.Diagnostics;

namespace Spindle.Desktop.Tests;

/// <summary>
/// A network namespace of the test's own with a live tunnel interface "tun0" (held open by a small helper,
/// as a VPN client holds it), a veth pair for a reachable network, and a check server on its loopback
/// that answers every request with a fixed body. Needs root; <see cref="Unavailable"/> says why not.
/// </summary>
public sealed class VpnNamespace : IDisposable
{
    /// <summary>
    /// A fixed port is enough, because each namespace has a loopback of its own and two of them
    /// cannot collide.
    /// </summary>
    public const int ServerPort = 18080;

    /// <summary>
    /// The interface exists only while this process keeps the descriptor open. The script therefore
    /// reports that it is ready and then blocks on its input, which ends when Dispose closes the
    /// pipe.
    /// </summary>
    private const string TunHolder = """
        import fcntl, os, struct, sys
        fd = os.open('/dev/net/tun', os.O_RDWR)
        fcntl.ioctl(fd, 0x400454ca, struct.pack('16sH', b'tun0', 0x0001 | 0x1000))
        print('ready', flush=True)
        sys.stdin.read()
        """;

    private readonly List<Process> _helpers = [];
    private readonly string _folder;

    private VpnNamespace(string name, string folder)
    {
        Name = name;
        _folder = folder;
    }

    public string Name { get; }

    /// <summary>
    /// Put in front of a command line, this makes the command run inside the namespace.
    /// </summary>
    public string[] Wrapper => ["ip", "netns", "exec", Name];

    public string ServerAddress => "http://127.0.0.1:" + ServerPort;

    /// <summary>Why this machine cannot make the namespace, or null when it can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return "network namespaces need root on Linux";
        }

        if (!File.Exists("/dev/net/tun"))
        {
            return "/dev/net/tun is missing";
        }

        try
        {
            if (Run("python3", "--version").Code != 0)
            {
                return "python3 does not run";
            }

            // Being root does not settle it, since a container may still forbid namespaces, so one
            // is made for trial. The random part keeps probes running side by side apart.
            var probe = "spindle-probe-" + Guid.NewGuid().ToString("N")[..8];
            var (code, output) = Run("ip", "netns", "add", probe);
            // Run does not throw on a failing exit code, so this is harmless when the add was
            // refused.
            Run("ip", "netns", "del", probe);
            return code == 0 ? null : "the machine refuses network namespaces: " + output.Trim();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "a helper program is missing (ip, python3): " + ex.Message;
        }
    }

    /// <summary>Makes the namespace; its check server answers <paramref name="checkAnswer"/> with status 200.</summary>
    public static VpnNamespace Create(string checkAnswer)
    {
        var folder = Path.Combine(Path.GetTempPath(), "spindle-vpn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "c"));
        // The server's root is the folder above, so this file is answered at /c/s, the path
        // WaitForServer asks for.
        File.WriteAllText(Path.Combine(folder, "c", "s"), checkAnswer);
        var space = new VpnNamespace("spindle-vpn-" + Guid.NewGuid().ToString("N")[..8], folder);
        try
        {
            Must("ip", "netns", "add", space.Name);
            space.Inside("ip", "link", "set", "lo", "up");
            space.Inside("ip", "link", "add", "veth0", "type", "veth", "peer", "name", "veth1");
            space.Inside("ip", "link", "set", "veth0", "up");
            space.Inside("ip", "link", "set", "veth1", "up");
            var holder = space.Helper("python3", "-c", TunHolder);
            // The read blocks until the script has opened the tunnel; if the script dies first it
            // gives null, which also lands in the throw. Only after this does tun0 exist for the
            // next command.
            if (holder.StandardOutput.ReadLine() != "ready")
            {
                throw new InvalidOperationException("The tunnel helper did not open tun0.");
            }

            space.Inside("ip", "link", "set", "tun0", "up");
            space.Helper("python3", "-m", "http.server", ServerPort.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--directory", folder);
            space.WaitForServer();
            return space;
        }
        catch
        {
            // Dispose copes with a half-built space: it goes through the helpers started so far
            // and ignores a failing namespace delete, so the first error is the one rethrown.
            space.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (var helper in _helpers)
        {
            try
            {
                // Closing the input lets the tunnel script end by itself; the web server does not
                // read its input and has to be killed.
                helper.StandardInput.Close();
                if (!helper.HasExited)
                {
                    helper.Kill(entireProcessTree: true);
                }

                helper.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            helper.Dispose();
        }

        Run("ip", "netns", "del", Name);
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static (int Code, string Output) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // A program that is not installed makes this throw Win32Exception, which Unavailable turns
        // into a reason.
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }

    private static void Must(string file, params string[] args)
    {
        var (code, output) = Run(file, args);
        if (code != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', args)} failed: {output}");
        }
    }

    private void Inside(params string[] command) => Must("ip", ["netns", "exec", Name, .. command]);

    private Process Helper(params string[] command)
    {
        // The input pipe is what Dispose closes and the output pipe brings the ready line; errors
        // are left to go to the test process's own error stream.
        var start = new ProcessStartInfo("ip") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = false, UseShellExecute = false };
        foreach (var arg in (string[])["netns", "exec", Name, .. command])
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // Recorded at once, so that a failure in any later step of Create still finds the process
        // to end.
        _helpers.Add(process);
        return process;
    }

    // The server is up once a request from inside the namespace gets the answer file.
    private void WaitForServer()
    {
        // Up to 200 tries with 50 ms between them, so about 10 seconds when connections are
        // refused at once. The successful exit raises SystemExit, which is not an Exception in
        // Python and so is not swallowed by the retry. If the tries run out, exit code 1 makes
        // Inside throw.
        var probe = "import urllib.request,sys\nfor i in range(200):\n    try:\n        urllib.request.urlopen('" + ServerAddress + "/c/s', timeout=1).read(); sys.exit(0)\n    except Exception:\n        import time; time.sleep(0.05)\nsys.exit(1)";
        Inside("python3", "-c", probe);
    }
}
