/*
 * Checks how the desktop program reads its settings, both in process through DesktopSettings and
 * SettingsFile and from outside by starting the program with a settings path. Most cases start
 * from the settings file beside the test assembly: ShippedWith lays a small JSON change over it
 * with Merge, and the resulting text must fail with the exact field named. The tests that start
 * the program instead look at its exit code and printed output. Files they need go in a temporary
 * folder held by the test instance.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Spindle.Desktop.Settings;
using Spindle.Engine;

namespace Spindle.Desktop.Tests;

/// <summary>
/// xUnit builds a new instance for each test case, so every theory row gets its own folder and the
/// fixed name settings.json never collides between cases.
/// </summary>
public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Created as the instance is constructed, so it already exists and is empty when a test
    /// begins; one test relies on that emptiness and another passes the folder itself as the
    /// settings path.
    /// </summary>
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("spindle-settings-");

    /// <summary>
    /// Resolved beside the running test assembly, so the build must copy the settings file to the
    /// test output folder or every case based on it fails on reading.
    /// </summary>
    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, DesktopSettings.FileName);

    /// <summary>
    /// Recursive because tests leave settings.json inside, and a plain Delete throws on a folder
    /// that is not empty. The tests await the started program first, so it has finished with the
    /// file by then.
    /// </summary>
    public void Dispose() => _folder.Delete(recursive: true);

    // The shipped file with one section's fields overridden, so each case breaks exactly one value.
    private static string ShippedWith(string change)
    {
        // JsonNode.Parse rejects comments and trailing commas by default; these options let the
        // settings file contain either.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        // AsObject throws if the root is not a JSON object, so a malformed base file fails here
        // and not as a misleading settings fault later.
        var shipped = JsonNode.Parse(File.ReadAllText(ShippedPath), documentOptions: options)!.AsObject();
        Merge(shipped, JsonNode.Parse(change)!.AsObject());
        // Comments are gone from the result, but numbers read from text are written back as they
        // stood, so 1e40 and 1e400 reach the settings parser unaltered.
        return shipped.ToJsonString();
    }

    /// <summary>
    /// Changes target in place and only reads change. With { "window": { "width": 10 } } both sides
    /// hold an object under window, so the call recurses and replaces width alone; the other window
    /// fields keep their values.
    /// </summary>
    private static void Merge(JsonObject target, JsonObject change)
    {
        foreach (var (name, value) in change)
        {
            // Recursion needs an object on both sides. Arrays, plain values, nulls and names
            // absent from target go to the other branch, so an array is replaced whole: an
            // expected path such as custom[0] or obstacleColors[1] counts within the row's own
            // array.
            if (value is JsonObject section && target[name] is JsonObject existing)
            {
                Merge(existing, section);
            }
            else
            {
                // A JsonNode can have only one parent, so assigning it without cloning would
                // throw. A JSON null arrives as a C# null and is stored as such, which is how a
                // row sets cryptography to null. Names match by case, so vsync is added as a
                // separate field instead of overwriting vSync.
                target[name] = value?.DeepClone();
            }
        }
    }

    [Fact]
    public void The_shipped_settings_file_is_valid_and_says_what_the_defaults_say()
    {
        var shipped = DesktopSettings.Load(ShippedPath);

        // Only the cipher settings and the ad units (identifiers, SDK key) have no defaults in code.
        Assert.NotNull(shipped.Cryptography);
        Assert.NotNull(shipped.AdNetworksManager);
        // Both sections are nulled on a copy because a new DesktopSettings has nothing to compare
        // them with. Everything else is compared as serialised text, so changing a default in code
        // or in the file without the other fails here.
        Assert.Equal(SettingsFile.ToJson(new DesktopSettings()), SettingsFile.ToJson(shipped with { Cryptography = null, AdNetworksManager = null }));
    }

    /// <summary>
    /// Each row pairs a change with the full dotted path expected in the error, with zero-based
    /// indexes for array items. The path need not be the field changed: setting adsChain.start to
    /// manager is reported at adNetworksManager.autoInitialize.
    /// </summary>
    [Theory]
    [InlineData("""{ "window": { "width": 10 } }""", "window.width")]
    [InlineData("""{ "window": { "vsync": false } }""", "window.vsync")]
    [InlineData("""{ "analytics": { "remoteConfig": { "address": "ftp://config.test/" } } }""", "analytics.remoteConfig.address")]
    [InlineData("""{ "analytics": { "dependencyCheckFailures": -1 } }""", "analytics.dependencyCheckFailures")]
    [InlineData("""{ "analytics": { "messaging": { "tokenFileName": "../token" } } }""", "analytics.messaging.tokenFileName")]
    [InlineData("""{ "review": { "forcedRequestError": "sometimes" } }""", "review.forcedRequestError")]
    [InlineData("""{ "social": { "eventsFileName": "../events.jsonl" } }""", "social.eventsFileName")]
    [InlineData("""{ "android": { "storeAddress": "http://store.example" } }""", "android.storeAddress")]
    [InlineData("""{ "android": { "installedPackages": [""] } }""", "android.installedPackages")]
    [InlineData("""{ "cryptography": { "passwordSalt": "toolong" } }""", "cryptography.passwordSalt")]
    [InlineData("""{ "cryptography": null }""", "cryptography")]
    [InlineData("""{ "game": { "starSpawnRate": 1.5 } }""", "game.starSpawnRate")]
    [InlineData("""{ "game": { "obstacleColors": ["#FF7A2F", "orange"] } }""", "game.obstacleColors[1]")]
    [InlineData("""{ "game": { "privacyUrl": "javascript:alert(1)" } }""", "game.privacyUrl")]
    [InlineData("""{ "game": { "cameraStartZ": 1e40 } }""", "game.cameraStartZ")]
    [InlineData("""{ "game": { "speedMove": 1e30 } }""", "game.speedMove")]
    [InlineData("""{ "splash": { "minSeconds": 1e400 } }""", "splash.minSeconds")]
    [InlineData("""{ "rateUs": { "debugMode": 1 } }""", "rateUs.debugMode")]
    [InlineData("""{ "ads": { "rewarded": { "fillRate": 1.5 } } }""", "ads.rewarded.fillRate")]
    [InlineData("""{ "ads": { "consentDialogState": "maybe" } }""", "ads.consentDialogState")]
    [InlineData("""{ "adNetworksManager": { "maxSdkKey": "short" } }""", "adNetworksManager.maxSdkKey")]
    [InlineData("""{ "adNetworksManager": null }""", "adNetworksManager")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "interstitial": { "default": { "intervals": { "delayFirst": -5 } } } } } }""", "adNetworksManager.settingsDefault.interstitial.default.intervals.delayFirst")]
    [InlineData("""{ "loadingScreenPopup": { "timeAdsBreakCounting": -1 } }""", "loadingScreenPopup.timeAdsBreakCounting")]
    [InlineData("""{ "adNetworksManager": { "autoInitialize": true } }""", "adNetworksManager.autoInitialize")]
    [InlineData("""{ "adsChain": { "start": "manager" } }""", "adNetworksManager.autoInitialize")]
    [InlineData("""{ "consent": { "hostQvl": "ftp://consent.test/" } }""", "consent.hostQvl")]
    [InlineData("""{ "vpnCheck": { "address": "vpn.test" } }""", "vpnCheck.address")]
    [InlineData("""{ "advertisingId": { "fileName": "../id" } }""", "advertisingId.fileName")]
    [InlineData("""{ "advertisingId": { "failuresBeforeAnswer": -1 } }""", "advertisingId.failuresBeforeAnswer")]
    // Every server address: https, or plain http to loopback only.
    [InlineData("""{ "analytics": { "remoteConfig": { "address": "http://config.example/values" } } }""", "analytics.remoteConfig.address")]
    [InlineData("""{ "consent": { "hostQvl": "http://consent.example" } }""", "consent.hostQvl")]
    [InlineData("""{ "consent": { "hostMorvik": "http://morvik.example" } }""", "consent.hostMorvik")]
    [InlineData("""{ "vpnCheck": { "address": "http://vpn.example" } }""", "vpnCheck.address")]
    [InlineData("""{ "stats": { "address": "http://stats.example/games/" } }""", "stats.address")]
    [InlineData("""{ "analytics": { "eraseAddress": "http://kit.example/erase" } }""", "analytics.eraseAddress")]
    [InlineData("""{ "stats": { "address": "https://stats.example/api/" } }""", "stats.address")]
    // Units that could never work.
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "banner": { "default": { "identifier": "" } } } } }""", "adNetworksManager.settingsDefault.banner.default.identifier")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "rewarded": { "default": { "identifier": "   " } } } } }""", "adNetworksManager.settingsDefault.rewarded.default.identifier")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "interstitial": { "default": { "name": " " } } } } }""", "adNetworksManager.settingsDefault.interstitial.default.name")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "interstitial": { "custom": [{ "name": "extra" }] } } } }""", "adNetworksManager.settingsDefault.interstitial.custom[0].identifier")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "banner": { "custom": [{ "name": "", "identifier": "b0000000000000a1" }] } } } }""", "adNetworksManager.settingsDefault.banner.custom[0].name")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "rewarded": { "default": { "identifier": "i3f9a8b7c6d5e401" } } } } }""", "adNetworksManager.settingsDefault.rewarded.default.identifier")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "rewarded": { "custom": [{ "name": "b", "identifier": "b7e1c2d3a4f50617" }] } } } }""", "adNetworksManager.settingsDefault.rewarded.custom[0].identifier")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "interstitial": { "default": { "intervals": { "delayFirst": -0.5 } } } } } }""", "adNetworksManager.settingsDefault.interstitial.default.intervals.delayFirst")]
    public void A_bad_value_is_named_by_its_field(string change, string field)
    {
        var json = ShippedWith(change);

        // Parses from a string, so no file is written; the file name is only passed along as an
        // argument.
        var error = Assert.Throws<SettingsException>(() => SettingsFile.Parse(json, DesktopSettings.FileName, () => new DesktopSettings()));

        // Exact equality, so naming just the enclosing section would fail.
        Assert.Equal(field, error.Field);
    }

    [Fact]
    public void The_shipped_settings_leave_the_rate_us_rule_out_of_its_debug_mode() =>
        Assert.False(DesktopSettings.Load(ShippedPath).RateUs.DebugMode);

    // Faults of reading come before the checks of values, so those files need nothing else in them.
    [Theory]
    [InlineData("", false, "settings.json: is empty (it must hold a JSON object of settings)")]
    [InlineData("""{ "windw": {} }""", false, "settings.json: field 'windw' is not a known setting")]
    [InlineData("""{ "window": { "width": 540, "width": 600 } }""", false, "settings.json: field 'window.width' appears twice")]
    [InlineData("""{ "window": { "vSync": "yes" } }""", false, "settings.json: field 'window.vSync' must be true or false")]
    [InlineData("""{ "review": { "forcedRequestError": "sometimes" } }""", false, "settings.json: field 'review.forcedRequestError' must be one of \"noError\"")]
    [InlineData("""{ "game": { "cameraStartZ": 1e40 } }""", true, "settings.json: field 'game.cameraStartZ' is too large a number")]
    [InlineData("""{ "analytics": { "dependencyCheckFailures": -1 } }""", true, "settings.json: field 'analytics.dependencyCheckFailures' must be zero or more (got -1)")]
    [InlineData("""{ "analytics": { "remoteConfig": { "fetchTimeoutSeconds": 0 } } }""", true, "settings.json: field 'analytics.remoteConfig.fetchTimeoutSeconds' must be a positive number (got 0)")]
    [InlineData("""{ "game": { "cameraStartZ": 5000 } }""", true, "settings.json: field 'game.cameraStartZ' 5000 must lie between -1000 and 0")]
    [InlineData("""{ "adNetworksManager": { "settingsDefault": { "banner": { "default": { "identifier": "" } } } } }""", true, "settings.json: field 'adNetworksManager.settingsDefault.banner.default.identifier' must not be empty or blank")]
    [InlineData("""{ "vpnCheck": { "address": "http://vpn.example" } }""", true, "settings.json: field 'vpnCheck.address' uses plain http to a host that is not loopback; it must be https (got 'http://vpn.example')")]
    public async Task A_settings_fault_is_one_plain_line(string content, bool inShippedFile, string line)
    {
        var path = Path.Combine(_folder.FullName, "settings.json");
        // The empty text and the repeated width must be written directly: JsonNode.Parse rejects
        // empty input, and a JsonObject holds one value per name.
        File.WriteAllText(path, inShippedFile ? ShippedWith(content) : content);

        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--settings", path, "--frames", "1");

        Assert.Equal(2, exitCode);
        // Matches a part of the output, so a message may continue after the expected text, as a
        // list of allowed values would.
        Assert.Contains("Spindle cannot start: " + line, output, StringComparison.Ordinal);
        // Type names in an exception dump or stack trace would contain this prefix.
        Assert.DoesNotContain("System.", output, StringComparison.Ordinal);
        Assert.DoesNotContain(".NET", output, StringComparison.Ordinal);
        // Empty entries are dropped so that the final line break does not count as a second line.
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task A_folder_given_as_the_settings_file_is_called_a_folder()
    {
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--settings", _folder.FullName, "--frames", "1");

        Assert.Equal(2, exitCode);
        Assert.Contains("is a folder, not a settings file", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_missing_settings_file_stops_the_program()
    {
        var missing = Path.Combine(_folder.FullName, "settings.json");

        // The same fault is checked at both levels: the loader throws, then the whole program
        // turns it into an exit code and a message.
        Assert.Throws<SettingsException>(() => DesktopSettings.Load(missing));
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--settings", missing, "--frames", "1");

        Assert.Equal(2, exitCode);
        Assert.Contains("does not exist", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_bad_settings_file_stops_the_program_before_the_window_with_the_file_field_and_fault()
    {
        var path = Path.Combine(_folder.FullName, "settings.json");
        // Only this section is present, not even cryptography, which has no default, so the test
        // also relies on the window fault being the one reported.
        File.WriteAllText(path, """{ "window": { "frameCap": -5 } }""");

        // No display is given: the settings are read before the window is even tried.
        var (exitCode, output) = await DesktopProcess.RunAsync(null, "--settings", path, "--frames", "1");

        Assert.Equal(2, exitCode);
        Assert.Contains("settings.json: field 'window.frameCap' must be between 0 and 1000 (got -5)", output, StringComparison.Ordinal);
        Assert.DoesNotContain("DISPLAY", output, StringComparison.Ordinal);
    }
}
