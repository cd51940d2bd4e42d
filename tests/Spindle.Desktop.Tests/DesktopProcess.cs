using System.Diagnostics;

namespace Spindle.Desktop.Tests;

/// <summary>Runs the built executable as a user would, on a given display (or none).</summary>
public static class DesktopProcess
{
    public static Task<(int ExitCode, string Output)> RunAsync(string? display, params string[] args) =>
        RunWrappedAsync([], display, new Dictionary<string, string>(), args);

    /// <summary>The same, with variables set in the program's environment.</summary>
    public static Task<(int ExitCode, string Output)> RunAsync(string? display, IReadOnlyDictionary<string, string> environment, params string[] args) =>
        RunWrappedAsync([], display, environment, args);

    /// <summary>Runs the executable under a wrapper command, e.g. ["ip", "netns", "exec", name].</summary>
    public static Task<(int ExitCode, string Output)> RunWrappedAsync(string[] wrapper, string? display, params string[] args) =>
        RunWrappedAsync(wrapper, display, new Dictionary<string, string>(), args);

    /// <summary>
    /// How to start the built executable with <paramref name="args"/> on <paramref name="display"/> (null: no
    /// display at all), under <paramref name="wrapper"/> when it names one, output redirected.
    /// </summary>
    public static ProcessStartInfo StartInfo(string? display, IEnumerable<string> args, string[]? wrapper = null)
    {
        wrapper ??= [];
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        for (var i = 1; i < wrapper.Length; i++)
        {
            start.ArgumentList.Add(wrapper[i]);
        }

        if (wrapper.Length > 0)
        {
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Spindle.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
            start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }

        return start;
    }

    private static async Task<(int ExitCode, string Output)> RunWrappedAsync(string[] wrapper, string? display, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var start = StartInfo(display, args, wrapper);
        foreach (var (name, value) in environment)
        {
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // A guard against a run that hangs, not a speed check: on a busy machine a long run takes minutes.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await output + await errors);
    }
}
