using System.ComponentModel;
using System.Diagnostics;

namespace Spindle.Engine;

/// <summary>
/// Opens web, mail and store links with the desktop's own opener. The URL is passed as one argument
/// to the opener program, never through a shell, so no URL can run as a command.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    private readonly string _program;
    private readonly Action<string>? _onError;

    /// <param name="onError">
    /// Told, instead of an exception, when the opener cannot be started or reports failure; may be
    /// called from a worker thread.
    /// </param>
    public SystemUrlOpener(Action<string>? onError = null)
        : this(DefaultProgram(), onError)
    {
    }

    internal SystemUrlOpener(string program, Action<string>? onError)
    {
        _program = program;
        _onError = onError;
    }

    public void Open(string url)
    {
        var startInfo = CreateStartInfo(url);
        Process process;
        try
        {
            process = Process.Start(startInfo)
                ?? throw new InvalidOperationException($"'{_program}' did not start.");
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException)
        {
            Report($"Cannot open {startInfo.ArgumentList[0]}: '{_program}' could not be started ({ex.Message}).");
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            // explorer.exe exits with 1 even when it opened the link, so its exit code says nothing.
            process.Dispose();
            return;
        }
        _ = ReportFailedExitAsync(process, startInfo.ArgumentList[0]);
    }

    /// <summary>Checks the URL and builds the opener's start; throws ArgumentException for a URL it will not open.</summary>
    internal ProcessStartInfo CreateStartInfo(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var text = url.Trim();
        if (text.Any(char.IsControl))
            throw new ArgumentException("The URL contains control characters.", nameof(url));
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !IsAllowedScheme(uri.Scheme))
            throw new ArgumentException($"Only absolute http, https, mailto and market URLs can be opened, not '{text}'.", nameof(url));

        var startInfo = new ProcessStartInfo(_program) { UseShellExecute = false };
        // The text as given: Uri's normal form would change market:// links ("details/?id=").
        startInfo.ArgumentList.Add(text);
        return startInfo;
    }

    private static bool IsAllowedScheme(string scheme) =>
        scheme is "http" or "https" or "mailto" or "market";

    private static string DefaultProgram()
    {
        if (OperatingSystem.IsWindows())
            return "explorer.exe";
        if (OperatingSystem.IsMacOS())
            return "open";
        return "xdg-open";
    }

    private async Task ReportFailedExitAsync(Process process, string url)
    {
        try
        {
            using (process)
            {
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode != 0)
                    Report($"Cannot open {url}: '{_program}' exited with code {process.ExitCode}.");
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or Win32Exception)
        {
            Report($"Cannot open {url}: lost track of '{_program}' ({ex.Message}).");
        }
    }

    private void Report(string message) => _onError?.Invoke(message);
}
