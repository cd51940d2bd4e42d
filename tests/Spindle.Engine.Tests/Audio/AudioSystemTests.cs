/*
 * Runs the engine's audio through a headless host whose output device only records what it is
 * asked to do, then checks that recording and the log. Each test builds its own device and host
 * before it touches Engine, because that property reads GameEngine.Current anew on each access.
 * Steps of the host stand for frames, which matters where per-frame work on the music loop is
 * counted. The two static clips are shared between the tests and are only read.
 */
using Spindle.Testing;

namespace Spindle.Engine.Tests.Audio;

/// <summary>The run's sound: silence without a device, the music loop and the mute switch, clips made in code.</summary>
public sealed class AudioSystemTests
{
    private static readonly AudioClip s_blip = new SoundBuilder(0.05).Tone(Waveform.Square, 0, 0.05, 880, 1f, Envelope.Flat).Build("blip");
    private static readonly AudioClip s_tune = new SoundBuilder(0.5).Tone(Waveform.Sine, 0, 0.5, 220, 1f, Envelope.Pluck).Build("tune", loops: true);

    [Fact]
    public void Without_a_device_the_run_is_silent_says_so_once_and_plays_on()
    {
        var device = new RecordingAudioOutput(deviceReady: false);
        using var host = Host(device);

        Engine.Audio.Register(s_blip);
        Engine.Audio.Play("blip");
        // Music is requested too, so both ways of playing a sound are tried before the single log
        // entry is checked.
        Engine.Audio.PlayMusic("blip");
        host.Step(3);

        Assert.False(Engine.Audio.IsAvailable);
        Assert.True(device.IsDisposed);
        Assert.Empty(device.Loaded);
        Assert.Empty(device.Played);
        // Three audio calls and three frames still leave one notice, so the message is not
        // repeated per call or per frame.
        Assert.Single(host.Log.Entries, e => e.Message == AudioSystem.NO_DEVICE);
    }

    [Fact]
    public void Muting_stops_the_music_and_every_effect_and_unmuting_brings_the_music_back()
    {
        var device = new RecordingAudioOutput();
        using var host = Host(device);
        Engine.Audio.Register(s_blip);
        Engine.Audio.Register(s_tune);

        Engine.Audio.PlayMusic("tune");
        // Asking for the track that is already playing must not restart it, which is why
        // LoopsStarted holds one "tune" below.
        Engine.Audio.PlayMusic("tune");
        Engine.Audio.Play("blip");
        host.Step(2);
        Assert.Equal(["tune"], device.LoopsStarted);
        // The running loop is updated once per frame, so two steps give two updates.
        Assert.Equal(2, device.LoopUpdates);

        Engine.Audio.Muted = true;
        Engine.Audio.Play("blip");
        host.Step(2);
        Assert.Null(device.Loop);
        // Only the blip from before the mute is listed; the one requested while muted is dropped,
        // not queued for later.
        Assert.Equal(["blip"], device.Played);
        // The count stays at 2 over two more frames, so a muted loop gets no updates.
        Assert.Equal(2, device.LoopUpdates);

        Engine.Audio.Muted = false;
        // The music returns inside the setter, with no step needed in between.
        Assert.Equal("tune", device.Loop);
        // Once the music is stopped there is no track to bring back, so a further mute and unmute
        // must leave the device without a loop.
        Engine.Audio.StopMusic();
        Engine.Audio.Muted = true;
        Engine.Audio.Muted = false;
        Assert.Null(device.Loop);
        // Two starts in all: the first PlayMusic and the first unmute.
        Assert.Equal(["tune", "tune"], device.LoopsStarted);
    }

    [Fact]
    public void An_unknown_clip_is_named_in_one_warning_and_a_second_clip_of_a_name_is_ignored()
    {
        var device = new RecordingAudioOutput();
        using var host = Host(device);
        Engine.Audio.Register(s_blip);
        Engine.Audio.Register(new AudioClip("blip", [0f], 8000));

        Engine.Audio.Play("bleep");
        Engine.Audio.Play("bleep");

        Assert.Same(s_blip, Assert.Single(device.Loaded));
        Assert.Single(host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("'bleep'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_clip_made_on_demand_is_made_only_when_an_open_device_loads_it(bool deviceReady, int made)
    {
        var device = new RecordingAudioOutput(deviceReady);
        using var host = Host(device);
        var makes = 0;
        // The samples come from a delegate that counts its calls, so the test can tell whether and
        // how often they were made.
        var tune = new AudioClip("tune", () =>
        {
            makes++;
            return s_tune.Samples;
        }, s_tune.SampleRate, loops: true);

        Engine.Audio.Register(tune);
        Engine.Audio.PlayMusic("tune");
        host.Step(2);

        Assert.Equal(made, makes);
        // The chosen track is remembered even when no device is open to play it.
        Assert.Equal("tune", Engine.Audio.Music);
        Assert.Equal(deviceReady ? "tune" : null, device.Loop);
        Assert.Equal(deviceReady ? [KeyValuePair.Create("tune", s_tune.Samples.Length)] : [], device.SamplesRead);
    }

    [Fact]
    public void A_built_clip_peaks_just_under_full_scale_and_is_the_same_every_time()
    {
        // The 3f and 2f passed here, against 1f in the shared clips, would push the mix past full
        // scale unless Build brought it down to the 0.85 peak checked below.
        var noisy = new SoundBuilder(0.2).Noise(0, 0.2, 3f, Envelope.Flat).Tone(Waveform.Saw, 0.1, 0.1, 440, 110, 2f, Envelope.Pluck);

        var first = noisy.Build("noise");
        // A fresh builder is used instead of a second Build call, so the noise must repeat across
        // builder instances too.
        var again = new SoundBuilder(0.2).Noise(0, 0.2, 3f, Envelope.Flat).Tone(Waveform.Saw, 0.1, 0.1, 440, 110, 2f, Envelope.Pluck).Build("noise");

        Assert.Equal(0.85f, first.Samples.Max(Math.Abs), 3);
        Assert.Equal(first.Samples, again.Samples);
        Assert.Equal(0f, first.Samples[0]);
        Assert.Equal(0.2, first.Seconds, 3);
    }

    private static GameEngine Engine => GameEngine.Current;

    /// <summary>
    /// The with expression swaps in the recording device and leaves the host's other options as
    /// they were.
    /// </summary>
    private static HeadlessHost Host(RecordingAudioOutput device) =>
        new(new HeadlessHostOptions { Configure = (_, options) => options with { Audio = device } });
}
