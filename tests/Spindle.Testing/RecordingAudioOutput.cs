using Spindle.Engine;

namespace Spindle.Testing;

/// <summary>An audio device that hears everything: the clips loaded, and each effect and loop started, by name.</summary>
public sealed class RecordingAudioOutput(bool deviceReady = true) : IAudioOutput
{
    private readonly Dictionary<int, AudioClip> _clips = [];

    public List<string> Played { get; } = [];

    public List<string> LoopsStarted { get; } = [];

    /// <summary>The loop playing now, or null.</summary>
    public string? Loop { get; private set; }

    public int LoopUpdates { get; private set; }

    public IReadOnlyCollection<AudioClip> Loaded => _clips.Values;

    public bool IsDisposed { get; private set; }

    public bool Open() => deviceReady;

    /// <summary>How many samples each load read, by clip name: a device copies them as it loads.</summary>
    public Dictionary<string, int> SamplesRead { get; } = new(StringComparer.Ordinal);

    public void Load(AudioClip clip, int slot)
    {
        _clips[slot] = clip;
        SamplesRead[clip.Name] = clip.ReadSamples().Length;
    }

    public void Play(int slot) => Played.Add(_clips[slot].Name);

    public void StartLoop(int slot)
    {
        Loop = _clips[slot].Name;
        LoopsStarted.Add(Loop);
    }

    public void StopLoop() => Loop = null;

    public void Update() => LoopUpdates++;

    public void Dispose() => IsDisposed = true;
}
