using System.Diagnostics;
using System.Globalization;

namespace Spindle.Desktop.Benchmarks;

/// <summary>
/// Times the window start: runs the executable the given number of times, one after another, with the same
/// options and one frame each, and reads the time from process start to the first frame shown from each
/// run's log. Prints every start and then the median and the 90th percentile.
/// </summary>
public static class StartBenchmark
{
    private const string FirstFrameLine = "First frame shown ";
    private const string PhasesLine = "Start phases ";

    public static int Run(int starts, IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var childArgs = ChildArguments(args);
        var times = new List<(int Milliseconds, string Phases)>(starts);
        for (var i = 1; i <= starts; i++)
        {
            var (exitCode, milliseconds, phases, output) = StartOnce(childArgs);
            if (exitCode != 0 || milliseconds is not { } shown)
            {
                Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench start: start {i} exited {exitCode} without a first frame:"));
                Console.Error.WriteLine(output);
                return 1;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start {i}: first frame shown {shown} ms after start"));
            times.Add((shown, phases));
        }

        times.Sort((a, b) => a.Milliseconds.CompareTo(b.Milliseconds));
        var median = times[(times.Count - 1) / 2];
        var p90 = times[Math.Min(times.Count - 1, (int)Math.Ceiling(0.9 * times.Count) - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench start: {times.Count} starts, median {median.Milliseconds} ms, p90 {p90.Milliseconds} ms from process start to the first frame shown"));
        Console.WriteLine("median start's " + median.Phases);
        return 0;
    }

    /// <summary>The options of this run without the benchmark's own, and one frame unless a frame count is given.</summary>
    public static List<string> ChildArguments(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var child = new List<string>(args.Count + 2);
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--bench-start")
            {
                i++;
                continue;
            }

            child.Add(args[i]);
        }

        if (!child.Contains("--frames"))
        {
            child.AddRange(["--frames", "1"]);
        }

        return child;
    }

    /// <summary>The milliseconds in a "First frame shown N ms after start" line, or null for any other line.</summary>
    public static int? ParseFirstFrame(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var at = line.IndexOf(FirstFrameLine, StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var digits = line.AsSpan(at + FirstFrameLine.Length);
        var end = digits.IndexOf(' ');
        return end > 0 && int.TryParse(digits[..end], NumberStyles.None, CultureInfo.InvariantCulture, out var milliseconds) ? milliseconds : null;
    }

    private static (int ExitCode, int? Milliseconds, string Phases, string Output) StartOnce(List<string> childArgs)
    {
        // The same executable as this run: the app host, or the runtime with this assembly.
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(StartBenchmark).Assembly.GetName().Name + ".dll"));
        }

        foreach (var arg in childArgs)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("The start benchmark could not start " + host + ".");
        var errors = process.StandardError.ReadToEndAsync();
        int? milliseconds = null;
        var phases = string.Empty;
        var output = new System.Text.StringBuilder();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            output.AppendLine(line);
            milliseconds ??= ParseFirstFrame(line);
            if (line.Contains(PhasesLine, StringComparison.Ordinal))
            {
                phases = line[line.IndexOf(PhasesLine, StringComparison.Ordinal)..];
            }
        }

        process.WaitForExit();
        output.Append(errors.ConfigureAwait(false).GetAwaiter().GetResult());
        return (process.ExitCode, milliseconds, phases, output.ToString());
    }
}
