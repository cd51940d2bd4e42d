using Spindle.Desktop.Arguments;

namespace Spindle.Desktop.Composition;

/// <summary>Asks on the command line that cannot be met by the run it describes, said before or after the run.</summary>
public static class RunChecks
{
    /// <summary>A screenshot frame after the last of --frames N; null when every one can be taken.</summary>
    public static string? ShotPastTheEnd(CommandLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        // A benchmark runs its own number of frames.
        return line.Bench > 0 ? null : line.Run.ShotPastTheEnd();
    }

    /// <summary>A screenshot frame the run never reached, once it ended after <paramref name="framesRun"/> frames.</summary>
    public static string? ShotNotReached(CommandLine line, long framesRun)
    {
        ArgumentNullException.ThrowIfNull(line);
        return line.Run.ShotNotReached(framesRun);
    }
}
