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
    public static ProcessStartInfo StartInfo(string? display, IEnumerable<string> args, string[]? wrapper = null) =>
        WindowProcess.StartInfo("Spindle.Desktop.dll", display, args, wrapper);

    private static Task<(int ExitCode, string Output)> RunWrappedAsync(string[] wrapper, string? display, IReadOnlyDictionary<string, string> environment, string[] args) =>
        WindowProcess.RunAsync(StartInfo(display, args, wrapper), environment);
}
