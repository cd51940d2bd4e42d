using System.Diagnostics;
using System.Security.Cryptography;

namespace Spindle.Testing.Windows;

/// <summary>
/// One private X server: Xvfb on a display number it picks itself and reports once it accepts clients
/// (-displayfd, so nothing waits on a timer), not on TCP, and accepting only clients with its own cookie.
/// Without Xvfb the tests fail and say so: CI installs it, and a silent pass would hide a window that
/// never opened.
/// </summary>
public sealed class XvfbServer : IDisposable
{
    private const string Guard = """
        command -v Xvfb >/dev/null || { echo "Xvfb is not installed" >&2; exit 127; }
        exec 3<&0
        Xvfb "$@" </dev/null 3<&- &
        server=$!
        (read -r _ <&3; kill "$server" 2>/dev/null) &
        exec 3<&-
        wait "$server"
        """;

    private readonly Process _process;

    private XvfbServer(Process process, string number, byte[] cookie)
    {
        _process = process;
        Number = number;
        Cookie = cookie;
    }

    /// <summary>The display number, as in ":<c>Number</c>".</summary>
    public string Number { get; }

    public string Display => ":" + Number;

    public byte[] Cookie { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>Starts a server whose authority file (its cookie) is kept in <paramref name="folder"/>.</summary>
    public static XvfbServer Start(string folder)
    {
        var cookie = RandomNumberGenerator.GetBytes(16);
        var authority = Path.Combine(folder, "server-" + Guid.NewGuid().ToString("N"));
        XAuthorityFile.Write(authority, [(string.Empty, cookie)]);

        // Through a shell that stops the server once this process's end of its input closes, however this
        // process ends: a killed test run leaves no server behind.
        var start = new ProcessStartInfo("bash") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-c", Guard, "xvfb", "-displayfd", "1", "-screen", "0", "720x1280x24", "-nolisten", "tcp", "-auth", authority })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var number = process.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            process.WaitForExit();
            var code = process.ExitCode;
            process.Dispose();
            throw new InvalidOperationException(code == 127
                ? "Xvfb is not installed: the window tests need it (run .ci/run, or apt-get install xvfb libgl1-mesa-dri libglx-mesa0)."
                : $"Xvfb exited (code {code}) without reporting a display.");
        }

        return new XvfbServer(process, number.Trim(), cookie);
    }

    /// <summary>Stops the server without waiting for it to go.</summary>
    public void Stop() => _process.StandardInput.Close();

    public void Dispose()
    {
        Stop();
        _process.WaitForExit();
        _process.Dispose();
    }
}
