using System.Diagnostics;

namespace Spindle.Desktop.Tests;

/// <summary>
/// A private X server for the window tests. Xvfb picks a free display number itself and reports it once it
/// accepts clients (-displayfd), so nothing waits on a timer. Without Xvfb the tests fail and say so: CI
/// installs it, and a silent pass would hide a window that never opened.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process _server;

    public XvfbDisplay()
    {
        var start = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "720x1280x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        try
        {
            _server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException("Xvfb is not installed: the window tests need it (run .ci/run, or apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0).", ex);
        }

        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            _server.WaitForExit();
            throw new InvalidOperationException($"Xvfb exited (code {_server.ExitCode}) without reporting a display.");
        }

        Display = ":" + number.Trim();
    }

    public string Display { get; }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
