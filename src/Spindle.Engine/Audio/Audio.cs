namespace Spindle.Engine;

/// <summary>The current run's sound: effects and music by clip name, and the mute switch.</summary>
public static class Audio
{
    private static AudioSystem System => GameEngine.Current.Audio;

    /// <summary>A device is open; false means the run is silent.</summary>
    public static bool IsAvailable => System.IsAvailable;

    public static bool Muted
    {
        get => System.Muted;
        set => System.Muted = value;
    }

    public static bool IsRegistered(string name) => System.IsRegistered(name);

    public static void Register(AudioClip clip) => System.Register(clip);

    public static void Play(string name) => System.Play(name);

    public static void PlayMusic(string name) => System.PlayMusic(name);

    public static void StopMusic() => System.StopMusic();
}
