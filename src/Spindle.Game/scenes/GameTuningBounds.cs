using System.Globalization;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// The largest and smallest values of the tuning a playable game can be built from. Without them a
/// settings file could start the camera at 1e40, where nothing is drawn and every star is banked at once.
/// </summary>
internal static class GameTuningBounds
{
    /// <summary>Adds a fault for every number outside its bounds that the basic checks let through.</summary>
    public static void Check(GameTuning tuning, List<string> faults)
    {
        Bound(faults, nameof(GameTuning.SpeedMove), tuning.SpeedMove, 0f, 1000f);
        Bound(faults, nameof(GameTuning.SpeedPerObstacle), tuning.SpeedPerObstacle, 0f, 100f);
        Bound(faults, nameof(GameTuning.SideSpeed), tuning.SideSpeed, 0f, 100f);
        Bound(faults, nameof(GameTuning.FarClip), tuning.FarClip, 0f, 10000f);
        Bound(faults, nameof(GameTuning.FogStart), tuning.FogStart, 0f, 10000f);
        // The first obstacle stands at z = 0, so the camera starts before it, at most a long run-up away.
        Bound(faults, nameof(GameTuning.CameraStartZ), tuning.CameraStartZ, -1000f, 0f);
        Bound(faults, nameof(GameTuning.RunnerLead), tuning.RunnerLead, 0f, 100f);
        Bound(faults, nameof(GameTuning.TunnelRadius), tuning.TunnelRadius, 0f, 100f);
        Bound(faults, nameof(GameTuning.PipeLength), tuning.PipeLength, 0f, 1000f);
        Bound(faults, nameof(GameTuning.SpaceBetweenObstacles), tuning.SpaceBetweenObstacles, 0f, 1000f);
        Bound(faults, nameof(GameTuning.CheckDelay), tuning.CheckDelay, 0f, 60f);
        Bound(faults, nameof(GameTuning.ColorLength), tuning.ColorLength, 1f, 1000f);
        Bound(faults, nameof(GameTuning.StarMinObstacles), tuning.StarMinObstacles, 0f, 1000000f);
        Bound(faults, nameof(GameTuning.RunnerSpin), tuning.RunnerSpin, 0f, 100000f);
        Bound(faults, nameof(GameTuning.PopupSeconds), tuning.PopupSeconds, 0f, 60f);
    }

    private static void Bound(List<string> faults, string field, float value, float min, float max)
    {
        var prefix = field + ":";
        if (faults.Exists(f => f.StartsWith(prefix, StringComparison.Ordinal)))
        {
            return;
        }

        if (!float.IsFinite(value))
        {
            // 1e40 reads as infinity in a float; printing that would only puzzle.
            faults.Add(field + ": is too large a number");
        }
        else if (value < min || value > max)
        {
            faults.Add(string.Create(CultureInfo.InvariantCulture, $"{field}: {value} must lie between {min} and {max}"));
        }
    }
}
