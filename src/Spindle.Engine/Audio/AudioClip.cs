namespace Spindle.Engine;

/// <summary>A sound as mono samples in [-1, 1]. A looping clip is music: it plays on until it is stopped.</summary>
public sealed class AudioClip
{
    private readonly Func<float[]>? _make;
    private float[]? _samples;

    public AudioClip(string name, float[] samples, int sampleRate, bool loops = false)
        : this(name, sampleRate, loops)
    {
        ArgumentNullException.ThrowIfNull(samples);
        _samples = samples;
    }

    /// <summary>
    /// A clip made in code only when something reads its samples: a run without an audio device registers it by
    /// name and never makes it, and a device that copies the samples (<see cref="ReadSamples"/>) leaves none behind.
    /// </summary>
    public AudioClip(string name, Func<float[]> makeSamples, int sampleRate, bool loops = false)
        : this(name, sampleRate, loops)
    {
        ArgumentNullException.ThrowIfNull(makeSamples);
        _make = makeSamples;
    }

    private AudioClip(string name, int sampleRate, bool loops)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        Loops = loops;
    }

    public string Name { get; }

    /// <summary>The samples, made on first read and kept.</summary>
    public float[] Samples => _samples ??= _make!();

    public int SampleRate { get; }

    public bool Loops { get; }

    public double Seconds => Samples.Length / (double)SampleRate;

    /// <summary>The samples for an output that keeps its own copy: the kept ones if made, else made afresh and not kept.</summary>
    public float[] ReadSamples() => _samples ?? _make!();
}
