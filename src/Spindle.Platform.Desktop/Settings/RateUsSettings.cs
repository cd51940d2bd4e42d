using Spindle.Engine;

namespace Spindle.Platform.Desktop.Settings;

/// <summary>The rate-us rule of the game.</summary>
public sealed record RateUsSettings : ISettingsSection
{
    /// <summary>
    /// True: a user without a stored share gets share 0 and so passes the percentage test every time, for
    /// trying the prompt out. Shipped false, so each user draws a share once.
    /// </summary>
    public bool DebugMode { get; init; }

    public void Validate(SettingsProblems problems, string path)
    {
    }
}
