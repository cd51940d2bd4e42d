using System.Globalization;

namespace Spindle.Testing.Windows;

/// <summary>
/// A test's own temporary folder: the game's data folder inside it, the settings files the test writes and
/// the screenshots its runs take. Deleted when the test ends; set SPINDLE_KEEP_SHOTS to keep it for a look.
/// </summary>
public sealed class TestFolder(string kind) : IDisposable
{
    public const string KeepVariable = "SPINDLE_KEEP_SHOTS";

    /// <summary>Where the folder is: a new one under <c>{temp}/{kind}/</c>; made by whatever writes into it first.</summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), kind, Guid.NewGuid().ToString("N"));

    /// <summary>The game's data folder of the test's runs.</summary>
    public string DataFolder => PathOf("data");

    public string PathOf(string name) => System.IO.Path.Combine(Path, name);

    public string ShotPath(string name) => PathOf(name + ".png");

    /// <summary>The arguments that make a run write frame <paramref name="frame"/> as the screenshot <paramref name="name"/>.</summary>
    public string[] Shot(int frame, string name) => ["--screenshot-at", string.Create(CultureInfo.InvariantCulture, $"{frame}:{ShotPath(name)}")];

    /// <summary>The screenshot <paramref name="name"/> a run wrote.</summary>
    public PngImage Load(string name) => PngImage.Load(ShotPath(name));

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable(KeepVariable) is null && Directory.Exists(Path))
        {
            Directory.Delete(Path, recursive: true);
        }
    }
}
