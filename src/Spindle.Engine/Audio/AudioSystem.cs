namespace Spindle.Engine;

/// <summary>
/// The run's sound: clips registered by name, one-shot effects, one music loop, and the mute switch. Without an
/// output, or when its device does not open, the run is silent and every call does nothing.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    public const string NO_DEVICE = "Audio: no audio device, the game runs without sound.";

    private readonly IAudioOutput? _output;
    private readonly EngineLog _log;
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);
    private readonly List<AudioClip> _clips = [];
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private int _music = -1;
    private bool _loopPlaying;
    private bool _muted;
    private bool _disposed;

    public AudioSystem(IAudioOutput? output, EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
        if (output is null)
        {
            return;
        }

        try
        {
            IsAvailable = output.Open();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            IsAvailable = false;
        }

        if (IsAvailable)
        {
            _output = output;
        }
        else
        {
            output.Dispose();
            log.Info(NO_DEVICE);
        }
    }

    /// <summary>A device is open: what plays is heard.</summary>
    public bool IsAvailable { get; }

    /// <summary>Muted, nothing plays, music included; the music asked for comes back when unmuted.</summary>
    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value)
            {
                return;
            }

            _muted = value;
            if (value)
            {
                StopLoop();
            }
            else
            {
                StartLoop();
            }
        }
    }

    /// <summary>The music asked for by <see cref="PlayMusic"/>, or null.</summary>
    public string? Music => _music >= 0 ? _clips[_music].Name : null;

    public bool IsRegistered(string name) => _slots.ContainsKey(name);

    /// <summary>Adds a clip under its name; a clip of the same name stays as it was.</summary>
    public void Register(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_slots.ContainsKey(clip.Name))
        {
            return;
        }

        var slot = _clips.Count;
        _clips.Add(clip);
        _slots.Add(clip.Name, slot);
        _output?.Load(clip, slot);
    }

    /// <summary>Plays a one-shot effect by name; nothing while muted or silent.</summary>
    public void Play(string name)
    {
        if (_muted || _output is null || !TryFind(name, out var slot))
        {
            return;
        }

        _output.Play(slot);
    }

    /// <summary>Asks for a looping clip as the music; it plays whenever the sound is not muted.</summary>
    public void PlayMusic(string name)
    {
        if (!TryFind(name, out var slot) || (slot == _music && (_loopPlaying || _muted)))
        {
            return;
        }

        _music = slot;
        _loopPlaying = false;
        StartLoop();
    }

    public void StopMusic()
    {
        StopLoop();
        _music = -1;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _output?.Dispose();
    }

    internal void Update()
    {
        if (_loopPlaying)
        {
            _output!.Update();
        }
    }

    private bool TryFind(string name, out int slot)
    {
        if (_slots.TryGetValue(name, out slot))
        {
            return true;
        }

        if (_warned.Add(name))
        {
            _log.Warning($"Audio: no clip named '{name}'.");
        }

        return false;
    }

    private void StartLoop()
    {
        if (_output is null || _muted || _music < 0 || _loopPlaying)
        {
            return;
        }

        _output.StartLoop(_music);
        _loopPlaying = true;
    }

    private void StopLoop()
    {
        if (_loopPlaying)
        {
            _output!.StopLoop();
            _loopPlaying = false;
        }
    }
}
