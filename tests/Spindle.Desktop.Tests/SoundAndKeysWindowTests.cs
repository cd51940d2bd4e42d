/*
 * Plays the real window under three sound and input setups and judges each by its log, and the key
 * test by its last picture too. The sound tests choose the audio device from outside the game,
 * through a home folder with its own ALSA configuration passed in the environment. The key test
 * scripts a start key and a steering key, then finds the runner by colour in the screenshot.
 */
using Spindle.Engine;

namespace Spindle.Desktop.Tests;

/// <summary>The game in the real window with keys instead of the pointer, and on a machine without sound.</summary>
public sealed class SoundAndKeysWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly TestFolder _folder = new("spindle-keys-window-tests");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Without_an_audio_device_the_game_says_so_once_plays_silent_and_exits_0()
    {
        // CI's machines have no sound card; on a machine that has one, sound servers and ALSA are pointed nowhere.
        var home = _folder.PathOf("home");
        Directory.CreateDirectory(home);
        // ALSA reads .asoundrc from HOME, so the default device points at a card that is not
        // there; PULSE_SERVER below names a socket nobody created, which closes the way through a
        // sound server.
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type hw card 99 }\nctl.!default { type hw card 99 }\n");
        var noSound = new Dictionary<string, string> { ["HOME"] = home, ["PULSE_SERVER"] = "unix:" + Path.Combine(home, "no-server") };

        var log = await GameRun.RunAsync(display.Display, noSound, _folder.DataFolder, 40, "--click", GameRun.Click(GameRun.PlayButton, 6));

        Assert.Single(GameRun.LinesWith(log, AudioSystem.NO_DEVICE));
        Assert.Contains("Game started!", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Audio: no clip", log, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_an_audio_device_the_sounds_load_and_play_through_a_match_to_its_end()
    {
        // ALSA's null device: a real device to raylib that swallows the sound.
        var home = _folder.PathOf("home");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        // Only the start click is scripted, so the match has to end without steering inside the
        // 900 frames.
        var log = await GameRun.RunAsync(display.Display, new Dictionary<string, string> { ["HOME"] = home }, _folder.DataFolder, 900, "--click", GameRun.Click(GameRun.PlayButton, 6));

        Assert.DoesNotContain(AudioSystem.NO_DEVICE, log, StringComparison.Ordinal);
        Assert.DoesNotContain("Audio: no clip", log, StringComparison.Ordinal);
        Assert.Contains("Game over!", log, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Space", "RightArrow", 1)]
    [InlineData("Return", "A", -1)]
    public async Task The_main_key_starts_the_match_and_a_held_steering_key_turns_the_runner(string play, string steer, int side)
    {
        // Set before the run, because the palette below is the night one and would not match a day
        // picture.
        GameRun.SetNight(_folder.DataFolder, night: true);
        var shot = _folder.PathOf("keys.png");

        // The steering key goes down at frame 40 and is released at frame 50, which leaves the
        // runner displaced for the picture of a 90-frame run.
        var log = await GameRun.RunAsync(display.Display, _folder.DataFolder, 90, "--key", $"{play}@{GameRun.MenuFrame + 2}", "--key", $"{steer}@40+10", "--screenshot", shot);

        Assert.Contains("Game started!", log, StringComparison.Ordinal);
        var image = PngImage.Load(shot);
        var palette = new GamePalette(night: true);
        long runnerPixels = 0, runnerX = 0;
        // Every second pixel in both directions of the lower half is read: 270 × 240, or 64,800
        // samples.
        for (var y = Height / 2; y < Height; y += 2)
        {
            for (var x = 0; x < Width; x += 2)
            {
                if (palette.IsRunner(image[x, y]))
                {
                    runnerPixels++;
                    runnerX += x;
                }
            }
        }

        // Besides proving that the runner was found, this keeps the division below from dividing
        // by zero.
        Assert.True(runnerPixels >= 40, $"only {runnerPixels} runner-coloured samples in the lower half");
        // The mean x of the runner's samples against the middle at 270: a mean of 225 gives -45,
        // and for the left key, side -1, that becomes 45 and passes the limit of 30.
        var offset = (runnerX / runnerPixels) - (Width / 2);
        Assert.True(offset * side > 30, $"the runner sits {offset} px from the middle: the {steer} key did not turn it to that side");
    }
}
