using Spindle.Engine;

namespace Spindle.Desktop.Tests;

public sealed class SettingsFileTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("spindle-settings-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Fact]
    public void The_shipped_settings_file_is_valid_and_says_what_the_defaults_say()
    {
        var shipped = SettingsFile.Load<DesktopSettings>(Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName), () => throw new FileNotFoundException("settings.json was not copied beside the executable"));
        var defaults = new DesktopSettings();

        Assert.Equal(SettingsFile.ToJson(defaults), SettingsFile.ToJson(shipped));
    }

    [Theory]
    [InlineData("""{ "window": { "width": 10 } }""", "window.width")]
    [InlineData("""{ "window": { "vsync": false } }""", "window.vsync")]
    [InlineData("""{ "analytics": { "remoteConfig": { "address": "ftp://config.test/" } } }""", "analytics.remoteConfig.address")]
    [InlineData("""{ "analytics": { "dependencyCheckFailures": -1 } }""", "analytics.dependencyCheckFailures")]
    [InlineData("""{ "analytics": { "messaging": { "tokenFileName": "../token" } } }""", "analytics.messaging.tokenFileName")]
    [InlineData("""{ "review": { "forcedRequestError": "sometimes" } }""", "review.forcedRequestError")]
    public void A_bad_value_is_named_by_its_field(string json, string field)
    {
        var error = Assert.Throws<SettingsException>(() => SettingsFile.Parse(json, DesktopSettings.FileName, () => new DesktopSettings()));

        Assert.Equal(field, error.Field);
    }

    [Fact]
    public async Task A_bad_settings_file_stops_the_program_before_the_window_with_the_file_field_and_fault()
    {
        var path = Path.Combine(_folder.FullName, "settings.json");
        File.WriteAllText(path, """{ "window": { "frameCap": -5 } }""");

        // No display is given: the settings are read before the window is even tried.
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--settings", path, "--frames", "1");

        Assert.Equal(2, exitCode);
        Assert.Contains("settings.json: field 'window.frameCap' must be between 0 and 1000 (got -5)", output, StringComparison.Ordinal);
        Assert.DoesNotContain("DISPLAY", output, StringComparison.Ordinal);
    }
}
