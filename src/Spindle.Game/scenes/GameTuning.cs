using System.Globalization;
using Spindle.Engine;

namespace Spindle.Game.SceneSetup;

/// <summary>
/// The values the game scene is built from. The defaults are the shipped tuning: a first run of about half
/// a minute for a new player, the tunnel light by day and deep blue by night. Colours are "#RRGGBB" texts
/// so a settings file can carry them.
/// </summary>
public sealed record GameTuning : ISettingsSection
{
    public static GameTuning Default { get; } = new();

    /// <summary>Base forward speed of the camera and runner, units per second.</summary>
    public float SpeedMove { get; init; } = 11f;

    /// <summary>Speed added for every generated obstacle.</summary>
    public float SpeedPerObstacle { get; init; } = 0.06f;

    /// <summary>Degrees the runner turns per pixel of horizontal drag.</summary>
    public float SideSpeed { get; init; } = 0.45f;

    /// <summary>Far clip distance: how far ahead the tunnel is laid and seen, fading into the background.</summary>
    public float FarClip { get; init; } = 70f;

    /// <summary>Distance at which the fog starts towards the background colour.</summary>
    public float FogStart { get; init; } = 18f;

    public float FieldOfView { get; init; } = 80f;

    /// <summary>Where the camera starts on the tunnel axis; the first obstacle stands at z = 0.</summary>
    public float CameraStartZ { get; init; } = -30f;

    /// <summary>How far ahead of the camera the runner sits.</summary>
    public float RunnerLead { get; init; } = 6.5f;

    public float TunnelRadius { get; init; } = 3.2f;

    /// <summary>Radius obstacles reach in to from the wall; the runner rides between it and the wall.</summary>
    public float ObstacleInnerRadius { get; init; } = 1.5f;

    public float PipeLength { get; init; } = 8f;

    /// <summary>Gap along z from one obstacle's end to the next obstacle.</summary>
    public float SpaceBetweenObstacles { get; init; } = 11f;

    /// <summary>Seconds between the checks of whether the camera has passed a placed object.</summary>
    public float CheckDelay { get; init; } = 0.5f;

    public bool UseSingleObstacles { get; init; } = true;

    public bool UsePatterns { get; init; } = true;

    /// <summary>Obstacles per colour while only single obstacles are used.</summary>
    public int ColorLength { get; init; } = 4;

    /// <summary>Stars appear only after this many obstacles.</summary>
    public int StarMinObstacles { get; init; } = 3;

    /// <summary>Chance that a star follows an obstacle.</summary>
    public float StarSpawnRate { get; init; } = 0.35f;

    /// <summary>Roll of the runner's visual, degrees per second.</summary>
    public float RunnerSpin { get; init; } = 540f;

    /// <summary>Seconds a point popup stays.</summary>
    public float PopupSeconds { get; init; } = 0.6f;

    public string DayBackground { get; init; } = "#CFE6F2";

    public string NightBackground { get; init; } = "#0A0F24";

    public string PipeDay { get; init; } = "#EEF3F7";

    public string PipeNight { get; init; } = "#1C2545";

    /// <summary>The rings that mark every pipe piece, readable on both pipe colours.</summary>
    public string PipeStripe { get; init; } = "#8497B0";

    public string Runner { get; init; } = "#FF2E7E";

    public string Star { get; init; } = "#FFC629";

    public string[] ObstacleColors { get; init; } = ["#FF7A2F", "#12B8A6", "#7B5CFF", "#F2B705", "#2F8CFF"];

    /// <summary>The page the menu's privacy link opens.</summary>
    public string PrivacyUrl { get; init; } = "https://spindle-studio.example/privacy";

    /// <summary>Every fault as "Field: fault"; empty when the tuning can be built.</summary>
    public IReadOnlyList<string> Validate()
    {
        var faults = new List<string>();
        Positive(faults, nameof(SpeedMove), SpeedMove);
        NotNegative(faults, nameof(SpeedPerObstacle), SpeedPerObstacle);
        Positive(faults, nameof(SideSpeed), SideSpeed);
        Positive(faults, nameof(FarClip), FarClip);
        NotNegative(faults, nameof(FogStart), FogStart);
        if (!(FieldOfView > 1f && FieldOfView < 179f))
        {
            faults.Add(Fault(nameof(FieldOfView), FieldOfView, "must lie between 1 and 179 degrees"));
        }

        NotNegative(faults, nameof(RunnerLead), RunnerLead);
        Positive(faults, nameof(TunnelRadius), TunnelRadius);
        if (!(ObstacleInnerRadius >= 0f && ObstacleInnerRadius < TunnelRadius - 1f))
        {
            faults.Add(Fault(nameof(ObstacleInnerRadius), ObstacleInnerRadius, "must be at least 0 and leave at least 1 unit to the tunnel wall"));
        }

        Positive(faults, nameof(PipeLength), PipeLength);
        NotNegative(faults, nameof(SpaceBetweenObstacles), SpaceBetweenObstacles);
        Positive(faults, nameof(CheckDelay), CheckDelay);
        if (ColorLength < 1)
        {
            faults.Add(Fault(nameof(ColorLength), ColorLength, "must be at least 1"));
        }

        if (StarMinObstacles < 0)
        {
            faults.Add(Fault(nameof(StarMinObstacles), StarMinObstacles, "must not be negative"));
        }

        if (!(StarSpawnRate >= 0f && StarSpawnRate <= 1f))
        {
            faults.Add(Fault(nameof(StarSpawnRate), StarSpawnRate, "is a probability from 0 to 1"));
        }

        NotNegative(faults, nameof(RunnerSpin), RunnerSpin);
        Positive(faults, nameof(PopupSeconds), PopupSeconds);
        Colour(faults, nameof(DayBackground), DayBackground);
        Colour(faults, nameof(NightBackground), NightBackground);
        Colour(faults, nameof(PipeDay), PipeDay);
        Colour(faults, nameof(PipeNight), PipeNight);
        Colour(faults, nameof(PipeStripe), PipeStripe);
        Colour(faults, nameof(Runner), Runner);
        Colour(faults, nameof(Star), Star);
        if (ObstacleColors is null || ObstacleColors.Length == 0)
        {
            faults.Add(nameof(ObstacleColors) + ": needs at least one colour");
        }
        else
        {
            for (var i = 0; i < ObstacleColors.Length; i++)
            {
                Colour(faults, nameof(ObstacleColors) + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", ObstacleColors[i]);
            }
        }

        if (!Uri.TryCreate(PrivacyUrl, UriKind.Absolute, out var privacy) || (privacy.Scheme != Uri.UriSchemeHttps && privacy.Scheme != Uri.UriSchemeHttp))
        {
            faults.Add(nameof(PrivacyUrl) + ": must be an http or https address");
        }

        GameTuningBounds.Check(this, faults);
        return faults;
    }

    /// <summary>As a section of a settings file: each fault under its camelCase field name.</summary>
    public void Validate(SettingsProblems problems, string path)
    {
        ArgumentNullException.ThrowIfNull(problems);
        foreach (var fault in Validate())
        {
            var colon = fault.IndexOf(':', StringComparison.Ordinal);
            var field = fault[..colon];
            problems.Add(SettingsFile.Field(path, char.ToLowerInvariant(field[0]) + field[1..]), fault[(colon + 1)..].Trim());
        }
    }

    /// <summary>Stops with every fault named when the tuning cannot be built.</summary>
    public void ThrowIfInvalid()
    {
        var faults = Validate();
        if (faults.Count > 0)
        {
            throw new ArgumentException("Game tuning is not valid: " + string.Join("; ", faults));
        }
    }

    private static void Positive(List<string> faults, string field, float value)
    {
        if (!(value > 0f) || float.IsInfinity(value))
        {
            faults.Add(Fault(field, value, "must be a positive number"));
        }
    }

    private static void NotNegative(List<string> faults, string field, float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
        {
            faults.Add(Fault(field, value, "must be zero or more"));
        }
    }

    private static void Colour(List<string> faults, string field, string? hex)
    {
        try
        {
            _ = Color.FromHex(hex ?? "");
        }
        catch (FormatException)
        {
            faults.Add(field + ": '" + hex + "' is not a colour (expected #RRGGBB or #RRGGBBAA)");
        }
    }

    private static string Fault(string field, float value, string what) =>
        field + ": " + value.ToString(CultureInfo.InvariantCulture) + " " + what;
}
