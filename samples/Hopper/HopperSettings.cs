using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Platform.Desktop.Settings;

namespace Hopper;

// begin-snippet: sample-settings
/// <summary>settings.json beside the executable: the window, over the kit's sections and the stand-ins' knobs.</summary>
public sealed record HopperSettings : DesktopKitSettings
{
    public const string FileName = "settings.json";

    public WindowSettings Window { get; init; } = new();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the settings; the file is required, as only it holds the cipher settings and the unit identifiers.</summary>
    public static HopperSettings Load(string path) =>
        SettingsFile.Load<HopperSettings>(path, () => throw new SettingsException(Path.GetFileName(path), string.Empty, $"is missing (looked for {path})"));

    public override void Validate(SettingsProblems problems, string path)
    {
        ArgumentNullException.ThrowIfNull(problems);
        problems.Section(Window, SettingsFile.Field(path, "window"));
        base.Validate(problems, path);
    }
}
// end-snippet
