namespace Spindle.Engine;

/// <summary>Scene registry and loading for the current run.</summary>
public static class Scenes
{
    private static SceneManager Manager => GameEngine.Current.Scenes;

    public static Scene ActiveScene => Manager.Active;

    public static Scene PersistentScene => Manager.Persistent;

    /// <summary>After a new scene's Awake/OnEnable, before its Start.</summary>
    public static event Action<Scene> SceneLoaded
    {
        add => Manager.SceneLoaded += value;
        remove => Manager.SceneLoaded -= value;
    }

    public static void Register(string name, Action<Scene> build, Func<IEnumerator<float>>? prepare = null) =>
        Manager.Register(new SceneDefinition(name, build, prepare));

    public static bool IsRegistered(string name) => Manager.IsRegistered(name);

    /// <summary>Replaces the current scene at the next frame boundary.</summary>
    public static void LoadScene(string name) => Manager.LoadScene(name);

    public static SceneLoadOperation LoadSceneAsync(string name) => Manager.LoadSceneAsync(name);
}
