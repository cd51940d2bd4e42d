using Spindle.Engine;

namespace Spindle.Game.Gameplay.Sounds;

/// <summary>
/// The game's sounds, made in code from simple oscillators: short effects for the match and the screens and a
/// calm music loop. Registered once per run; later loads of the scene find them in place.
/// </summary>
public static class GameSoundClips
{
    public const string POINT = "point";
    public const string STAR = "star";
    public const string DEATH = "death";
    public const string BUTTON = "button";
    public const string PURCHASE = "purchase";
    public const string OFFER = "offer";
    public const string MUSIC = "music";

    /// <summary>The music's loudest point: under the effects, so a point or a star is heard over it.</summary>
    public const float MUSIC_PEAK = 0.4f;

    private const double Beat = 60.0 / 112.0;

    // Registered by name once per process; their samples are made only when a device loads them (a silent run,
    // such as a machine without sound, never makes the music's megabytes), and are not kept once it has.
    private static readonly Lazy<AudioClip[]> _all = new(() =>
    [
        OnDemand(POINT, Point),
        OnDemand(STAR, Star),
        OnDemand(DEATH, Death),
        OnDemand(BUTTON, Button),
        OnDemand(PURCHASE, Purchase),
        OnDemand(OFFER, Offer),
        OnDemand(MUSIC, Music, loops: true),
    ]);

    public static void RegisterAll()
    {
        if (Audio.IsRegistered(MUSIC))
        {
            return;
        }

        foreach (var clip in _all.Value)
        {
            Audio.Register(clip);
        }
    }

    private static AudioClip OnDemand(string name, Func<AudioClip> build, bool loops = false) =>
        new(name, () => build().Samples, SoundBuilder.DefaultSampleRate, loops);

    /// <summary>A short rising blip.</summary>
    public static AudioClip Point() =>
        new SoundBuilder(0.09)
            .Tone(Waveform.Triangle, 0, 0.09, 880, 1320, 1f, new Envelope(0.002, 0.07, 0f, 0.015))
            .Build(POINT);

    /// <summary>A bright two-note chime with a sparkle on top.</summary>
    public static AudioClip Star() =>
        new SoundBuilder(0.32)
            .Tone(Waveform.Sine, 0, 0.12, SoundBuilder.Note(14), 0.8f, Envelope.Pluck)
            .Tone(Waveform.Sine, 0.07, 0.25, SoundBuilder.Note(19), 0.8f, new Envelope(0.002, 0.22, 0f, 0.02))
            .Tone(Waveform.Triangle, 0.07, 0.2, SoundBuilder.Note(31), 0.2f, new Envelope(0.002, 0.16, 0f, 0.02))
            .Build(STAR);

    /// <summary>A falling buzz over a burst of dull noise.</summary>
    public static AudioClip Death() =>
        new SoundBuilder(0.75)
            .Tone(Waveform.Square, 0, 0.7, 330, 55, 0.45f, new Envelope(0.005, 0.1, 0.6f, 0.3))
            .Tone(Waveform.Saw, 0, 0.5, 220, 40, 0.3f, new Envelope(0.005, 0.1, 0.5f, 0.25))
            .Noise(0, 0.45, 0.8f, new Envelope(0.002, 0.3, 0.1f, 0.1), smoothing: 0.7f)
            .Build(DEATH);

    /// <summary>A soft tick.</summary>
    public static AudioClip Button() =>
        new SoundBuilder(0.06)
            .Tone(Waveform.Sine, 0, 0.06, 1200, 700, 1f, new Envelope(0.001, 0.04, 0f, 0.01))
            .Noise(0, 0.015, 0.25f, new Envelope(0.0005, 0.012, 0f, 0.002))
            .Build(BUTTON);

    /// <summary>A quick rising arpeggio.</summary>
    public static AudioClip Purchase()
    {
        var builder = new SoundBuilder(0.55);
        int[] notes = [3, 7, 10, 15];
        for (var i = 0; i < notes.Length; i++)
        {
            var length = i == notes.Length - 1 ? 0.3 : 0.12;
            builder.Tone(Waveform.Triangle, i * 0.07, length, SoundBuilder.Note(notes[i]), 0.8f, new Envelope(0.003, length * 0.8, 0.1f, 0.03));
        }

        return builder.Build(PURCHASE);
    }

    /// <summary>Two questioning notes, up then held.</summary>
    public static AudioClip Offer() =>
        new SoundBuilder(0.6)
            .Tone(Waveform.Square, 0, 0.16, SoundBuilder.Note(0), 0.3f, new Envelope(0.004, 0.12, 0.3f, 0.03))
            .Tone(Waveform.Square, 0.18, 0.4, SoundBuilder.Note(5), 0.3f, new Envelope(0.004, 0.2, 0.4f, 0.15))
            .Tone(Waveform.Sine, 0.18, 0.4, SoundBuilder.Note(17), 0.35f, new Envelope(0.004, 0.3, 0.2f, 0.1))
            .Build(OFFER);

    /// <summary>
    /// Eight bars of bass, pad and a plucked arpeggio over A minor, F, C and G. Every note ends inside the
    /// loop, so the seam is silent.
    /// </summary>
    public static AudioClip Music()
    {
        const int bars = 8;
        var builder = new SoundBuilder(bars * 4 * Beat);
        int[] roots = [-12, -16, -21, -14];
        int[][] chords = [[0, 3, 7], [0, 4, 7], [0, 4, 7], [0, 4, 7]];
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = bar / 2 % roots.Length;
            var start = bar * 4 * Beat;
            var root = roots[chord];
            for (var beat = 0; beat < 4; beat++)
            {
                builder.Tone(Waveform.Triangle, start + (beat * Beat), Beat * 0.9, SoundBuilder.Note(root - 12), 0.55f, new Envelope(0.01, 0.2, 0.5f, 0.08));
            }

            foreach (var step in chords[chord])
            {
                builder.Tone(Waveform.Sine, start, 4 * Beat * 0.98, SoundBuilder.Note(root + step), 0.12f, new Envelope(0.3, 0.5, 0.7f, 0.4));
            }

            for (var eighth = 0; eighth < 8; eighth++)
            {
                var step = chords[chord][eighth % 3] + (eighth >= 4 ? 12 : 0);
                builder.Tone(Waveform.Triangle, start + (eighth * Beat / 2), Beat / 2 * 0.9, SoundBuilder.Note(root + 12 + step), 0.16f, Envelope.Pluck);
            }
        }

        return builder.Build(MUSIC, loops: true, peak: MUSIC_PEAK);
    }
}
