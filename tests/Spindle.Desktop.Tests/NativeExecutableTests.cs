/*
 * Runs the published native executable as a child process on the virtual display and judges it by
 * its exit code, its Player.log, its screenshots and the prefs it leaves behind. Both tests first
 * await NativeExecutable.PathAsync, which publishes once and then hands out the same path.
 * Launches go through Start, which sets up the process; RunAsync adds the game scene's arguments
 * on top and insists on exit code 0. The consent test links its two launches only through the
 * shared data folder, so their order matters.
 */
using System.Diagnostics;
using Spindle.Kit.Consent;

namespace Spindle.Desktop.Tests;

/// <summary>
/// The native executable plays what the JIT build plays: a first launch asks for consent with the texts of
/// the embedded kit server (on SQLite), the answer starts the adverts and is kept for the next run, and a
/// bad settings file stops it with the very line the JIT build prints.
/// </summary>
[LongRunning]
public sealed class NativeExecutableTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TestFolder _folder = new("spindle-native-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_first_launch_asks_for_consent_starts_the_adverts_and_the_next_launch_remembers()
    {
        var executable = await NativeExecutable.PathAsync();
        var settings = GameRun.WriteSettings(_folder.Path, shipped => shipped["ads"]!["consentDialogState"] = "applies");
        var data = _folder.DataFolder;
        var asked = _folder.ShotPath("asked");
        // Canvas units equal pixels on the 540 × 960 window, so truncating a centre gives the
        // click point.
        var ads = ((int)GdprPanelBuilder.AdsToggleCentre.X, (int)GdprPanelBuilder.AdsToggleCentre.Y);
        var confirm = ((int)GdprPanelBuilder.ConfirmCentre.X, (int)GdprPanelBuilder.ConfirmCentre.Y);

        // The frames must stay in this order: the shot at 120 catches the unanswered page, the
        // click at 130 turns the adverts switch off, and 150 confirms. Confirming first would send
        // True.
        var first = await RunAsync(executable, data, 300, "--settings", settings, "--screenshot-at", "120:" + asked, "--click", GameRun.Click(ads, 130), "--click", GameRun.Click(confirm, 150));

        Assert.Contains("###Show Consent", first, StringComparison.Ordinal);
        Assert.Contains("#GDPR_Consent: Request http://127.0.0.1:", first, StringComparison.Ordinal);
        Assert.Contains("###GDPRConsent: submitUserConsentAds called with value:False", first, StringComparison.Ordinal);
        Assert.Contains("### [ADS]: AdUnits Inited!", first, StringComparison.Ordinal);
        Assert.DoesNotContain("\nE ", first, StringComparison.Ordinal);
        Assert.True(PanelIsUp(PngImage.Load(asked)), "the consent panel's page fills the window before the answer");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the answer was not stored");

        var after = _folder.ShotPath("second");
        // No clicks this time, so a False in this log can only come from the answer stored by the
        // first launch.
        var second = await RunAsync(executable, data, 200, "--settings", settings, "--screenshot-at", "120:" + after);

        Assert.DoesNotContain("#GDPR_Consent: Request ", second, StringComparison.Ordinal);
        Assert.Contains("###GDPRConsent: submitUserConsentAds called with value:False", second, StringComparison.Ordinal);
        Assert.DoesNotContain("\nE ", second, StringComparison.Ordinal);
        Assert.False(PanelIsUp(PngImage.Load(after)), "the second launch asked again");
    }

    /// <summary>
    /// Three ways to be wrong: text where a number belongs, a value outside the accepted ones, and
    /// an unknown key.
    /// </summary>
    [Theory]
    [InlineData("""{ "window": { "width": "wide" } }""")]
    [InlineData("""{ "review": { "forcedRequestError": "sometimes" } }""")]
    [InlineData("""{ "game": { "nope": 1 } }""")]
    public async Task A_bad_settings_file_stops_it_with_the_line_the_jit_build_prints(string change)
    {
        var executable = await NativeExecutable.PathAsync();
        Directory.CreateDirectory(_folder.Path);
        var path = _folder.PathOf("bad.json");
        File.WriteAllText(path, change);

        // Calls Start directly, because RunAsync would fail on the non-zero exit code expected
        // here.
        var native = await WindowProcess.RunAsync(Start(executable, ["--settings", path, "--frames", "1"]), new Dictionary<string, string>());
        var jit = await DesktopProcess.RunAsync(display.Display, "--settings", path, "--frames", "1");

        // Pinned separately: the comparison below would also pass if both builds accepted the
        // file.
        Assert.Equal(2, native.ExitCode);
        Assert.Equal((jit.ExitCode, jit.Output), (native.ExitCode, native.Output));
    }

    /// <summary>
    /// Returns the text of Player.log; the process output serves only as the failure message.
    /// </summary>
    private async Task<string> RunAsync(string executable, string data, int frames, params string[] args)
    {
        // The fixed step and seed make a frame number mean the same moment in every run, which the
        // scripted clicks rely on.
        string[] common = ["--scene", "game", "--data-folder", data, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--step", GameRun.Step, "--fps", "0", "--seed", GameRun.Seed.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        var (exitCode, output) = await WindowProcess.RunAsync(Start(executable, [.. common, .. args]), new Dictionary<string, string>());
        Assert.True(exitCode == 0, output);
        return File.ReadAllText(Path.Combine(data, "Player.log"));
    }

    private ProcessStartInfo Start(string executable, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        // With a Wayland display inherited, the window could open there instead of on the test's X
        // display.
        start.Environment.Remove("WAYLAND_DISPLAY");
        start.Environment["DISPLAY"] = display.Display;
        // Makes Mesa render in software, so no graphics card is needed.
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        return start;
    }

    // The panel's pink CONFIRM across the foot of its page, where the menu shows only its privacy link.
    private static bool PanelIsUp(PngImage image) => ScreenPixels.CountIs(image, (130, 860, 280, 60), "#FF2E7E") > 12000;
}
