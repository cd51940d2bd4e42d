using Spindle.Engine;

namespace Spindle.Desktop.Tests;

/// <summary>On a machine without sound the console carries the game's one line about it, not the audio library's errors.</summary>
public sealed class AudioConsoleTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private readonly TestFolder _folder = new("spindle-audio-console-tests");

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("game")]
    [InlineData("demo")]
    public async Task Without_an_audio_device_the_console_has_the_games_one_line_and_none_of_the_libraries(string scene)
    {
        // No card for ALSA and no sound server: alsa-lib and miniaudio both fail, loudly when left alone.
        var home = _folder.PathOf("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var noSound = new Dictionary<string, string> { ["HOME"] = home, ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-server") };

        var (exitCode, output) = await DesktopProcess.RunAsync(display.Display, noSound, "--data-folder", _folder.DataFolder, "--scene", scene, "--frames", "5");

        Assert.True(exitCode == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines, l => l.Contains(AudioSystem.NO_DEVICE, StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal) || l.Contains("miniaudio", StringComparison.OrdinalIgnoreCase));
    }
}
