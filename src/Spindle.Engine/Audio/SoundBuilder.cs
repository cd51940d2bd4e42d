namespace Spindle.Engine;

/// <summary>
/// Makes a clip from simple oscillators and noise: notes are mixed into one buffer at their start times, then
/// the mix is scaled so its peak sits just under full scale. Noise comes from a fixed seed, so a clip is the
/// same on every run.
/// </summary>
public sealed class SoundBuilder
{
    /// <summary>The default peak: just under full scale.</summary>
    public const float FullPeak = 0.85f;

    public const int DefaultSampleRate = 22050;

    private readonly float[] _mix;
    private uint _noise = 0x9E3779B9u;

    public SoundBuilder(double seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
        _mix = new float[(int)Math.Ceiling(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public double Seconds => _mix.Length / (double)SampleRate;

    /// <summary>A note gliding from one pitch to another (equal pitches: a steady note).</summary>
    public SoundBuilder Tone(Waveform wave, double start, double length, double fromHz, double toHz, float volume, Envelope envelope)
    {
        var (first, count) = Span(start, length);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var hz = fromHz * Math.Pow(toHz / fromHz, t / length);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            _mix[first + i] += volume * envelope.At(t, length) * Oscillate(wave, phase);
        }

        return this;
    }

    public SoundBuilder Tone(Waveform wave, double start, double length, double hz, float volume, Envelope envelope) =>
        Tone(wave, start, length, hz, hz, volume, envelope);

    /// <summary>White noise, smoothed by <paramref name="smoothing"/> in [0, 1) (higher: duller).</summary>
    public SoundBuilder Noise(double start, double length, float volume, Envelope envelope, float smoothing = 0f)
    {
        var (first, count) = Span(start, length);
        var last = 0f;
        for (var i = 0; i < count; i++)
        {
            var t = i / (double)SampleRate;
            var white = NextNoise();
            last = (smoothing * last) + ((1 - smoothing) * white);
            _mix[first + i] += volume * envelope.At(t, length) * last;
        }

        return this;
    }

    /// <summary>The mix as a clip, scaled to peak at <paramref name="peak"/> (music sits under the effects with a lower one).</summary>
    public AudioClip Build(string name, bool loops = false, float peak = FullPeak)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(peak);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(peak, 1f);
        var loudest = 0f;
        foreach (var sample in _mix)
        {
            loudest = Math.Max(loudest, Math.Abs(sample));
        }

        var samples = (float[])_mix.Clone();
        if (loudest > 0f)
        {
            var gain = peak / loudest;
            for (var i = 0; i < samples.Length; i++)
            {
                samples[i] *= gain;
            }
        }

        return new AudioClip(name, samples, SampleRate, loops);
    }

    /// <summary>The pitch of a note counted in semitones from A4 (440 Hz).</summary>
    public static double Note(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    private static float Oscillate(Waveform wave, double phase) => wave switch
    {
        Waveform.Sine => (float)Math.Sin(phase * 2 * Math.PI),
        Waveform.Triangle => (float)(phase < 0.5 ? (4 * phase) - 1 : 3 - (4 * phase)),
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        _ => (float)((2 * phase) - 1),
    };

    private (int First, int Count) Span(double start, double length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        var first = Math.Min((int)Math.Round(start * SampleRate), _mix.Length);
        var count = Math.Min((int)Math.Round(length * SampleRate), _mix.Length - first);
        return (first, count);
    }

    private float NextNoise()
    {
        // xorshift32: cheap, and the same sequence every time.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue * 2f) - 1f;
    }
}
