namespace Spindle.Engine;

/// <summary>
/// Where sound goes: the window's audio device, or a test's recorder. Clips are loaded once into numbered
/// slots and then played by slot, so playing costs no lookup and no allocation.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Opens the device; false when there is none, and nothing more is asked of the output then.</summary>
    bool Open();

    void Load(AudioClip clip, int slot);

    /// <summary>Plays a loaded one-shot clip from its start.</summary>
    void Play(int slot);

    /// <summary>Starts a loaded looping clip, replacing the loop that plays.</summary>
    void StartLoop(int slot);

    void StopLoop();

    /// <summary>Once a frame: keeps a streamed loop fed.</summary>
    void Update();
}
