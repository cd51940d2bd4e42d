using Spindle.Engine;
using Spindle.Game.SceneSetup;

namespace Spindle.Desktop.Settings;

/// <summary>The splash screen of the game.</summary>
public sealed record SplashSettings : ISettingsSection
{
    /// <summary>The shortest time the splash stays, in seconds of wall time.</summary>
    public float MinSeconds { get; init; } = SplashScene.DEFAULT_MIN_SECONDS;

    public void Validate(SettingsProblems problems, string path) =>
        problems.InRange(MinSeconds, 0, 30, SettingsFile.Field(path, "minSeconds"));
}
