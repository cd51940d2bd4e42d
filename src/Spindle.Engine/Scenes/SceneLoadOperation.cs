namespace Spindle.Engine;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 while the scene prepares; with activation held it
/// stays there, and once activation is allowed the scene replaces the current one at the next frame boundary.
/// </summary>
public sealed class SceneLoadOperation : IYieldInstruction
{
    internal SceneLoadOperation(string sceneName, IEnumerator<float>? preparation)
    {
        SceneName = sceneName;
        Preparation = preparation;
    }

    public string SceneName { get; }

    /// <summary>0 to 0.9 while preparing, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread once the new scene is active (after its Awake/OnEnable, before its Start).</summary>
    public event Action<SceneLoadOperation>? Completed;

    bool IYieldInstruction.KeepWaiting => !IsDone;

    internal IEnumerator<float>? Preparation { get; set; }

    internal bool IsPrepared { get; set; }

    internal void Complete(EngineLog log)
    {
        Progress = 1f;
        IsDone = true;
        EventRaiser.Raise(Completed, this, log);
    }
}
