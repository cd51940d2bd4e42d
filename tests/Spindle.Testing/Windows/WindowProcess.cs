using System.Diagnostics;

namespace Spindle.Testing.Windows;

/// <summary>Runs a built game executable (a .dll beside the tests) as a user would, on a given display (or none).</summary>
public static class WindowProcess
{
    /// <summary>
    /// How to start <paramref name="dll"/> with <paramref name="args"/> on <paramref name="display"/> (null: no
    /// display at all), under <paramref name="wrapper"/> when it names one, output redirected.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dll, string? display, IEnumerable<string> args, string[]? wrapper = null)
    {
        ArgumentNullException.ThrowIfNull(args);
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

        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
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

    /// <summary>Runs it to the end and returns its exit code with its output and errors.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(ProcessStartInfo start, IReadOnlyDictionary<string, string> environment)
    {
        ArgumentNullException.ThrowIfNull(start);
        ArgumentNullException.ThrowIfNull(environment);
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
