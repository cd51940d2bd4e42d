using Spindle.Engine;
using Spindle.Engine.Raylib;
using Spindle.Game.SceneSetup;
using Spindle.Platform.Desktop.Settings;

namespace Spindle.Desktop.Settings;

/// <summary>
/// settings.json beside the executable: the window, the game and the splash screen, over the kit's sections
/// and the stand-ins' knobs of <see cref="DesktopKitSettings"/>. A file that does not parse or validate stops
/// the program before the run starts; a fault outside the window section is found while the window opens,
/// which then closes again.
/// </summary>
public sealed record DesktopSettings : DesktopKitSettings
{
    public const string FileName = "settings.json";

    public WindowSettings Window { get; init; } = new();

    /// <summary>The game's tuning and look.</summary>
    public GameTuning Game { get; init; } = new();

    public SplashSettings Splash { get; init; } = new();

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, FileName);

    /// <summary>Reads the settings; the file is required, as only it holds the cipher settings.</summary>
    public static DesktopSettings Load(string path) =>
        SettingsFile.Load<DesktopSettings>(path, () => throw new SettingsException(Path.GetFileName(path), string.Empty, $"is missing (looked for {path})"));

    /// <summary>
    /// Only the window section of the file at <paramref name="path"/> (its defaults when the file has none), read
    /// without the JSON library so the window can open while the whole file is still being read. Null when
    /// the section cannot be taken on its own; the whole read decides in every case.
    /// </summary>
    public static WindowSettings? ReadWindowSection(string path)
    {
        try
        {
            return ParseWindowSection(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The window section of settings text, or null when it cannot be taken on its own; never throws.</summary>
    public static WindowSettings? ParseWindowSection(string text) => WindowSectionReader.Read(text);

    public override void Validate(SettingsProblems problems, string path)
    {
        ArgumentNullException.ThrowIfNull(problems);
        problems.Section(Window, SettingsFile.Field(path, "window"));
        problems.Section(Game, SettingsFile.Field(path, "game"));
        problems.Section(Splash, SettingsFile.Field(path, "splash"));
        base.Validate(problems, path);
    }
}
