using System.Globalization;
using Spindle.Desktop.Arguments;

namespace Spindle.Desktop.Composition;

/// <summary>Asks on the command line that cannot be met by the run it describes, said before or after the run.</summary>
public static class RunChecks
{
    /// <summary>A screenshot frame after the last of --frames N; null when every one can be taken.</summary>
    public static string? ShotPastTheEnd(CommandLine line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Frames <= 0 || line.Bench > 0)
        {
            return null;
        }

        foreach (var (frame, path) in line.ScreenshotsAt)
        {
            if (frame > line.Frames)
            {
                return string.Create(CultureInfo.InvariantCulture, $"--screenshot-at {frame}:{path} asks for frame {frame}, but the run ends after --frames {line.Frames}.");
            }
        }

        return null;
    }

    /// <summary>A screenshot frame the run never reached, once it ended after <paramref name="framesRun"/> frames.</summary>
    public static string? ShotNotReached(CommandLine line, long framesRun)
    {
        ArgumentNullException.ThrowIfNull(line);
        foreach (var (frame, path) in line.ScreenshotsAt)
        {
            if (frame > framesRun)
            {
                return string.Create(CultureInfo.InvariantCulture, $"--screenshot-at {frame}:{path} was not written: the run ended after {framesRun} frames.");
            }
        }

        return null;
    }
}
