/*
 * Records the hooks a behaviour receives as text, so that tests can compare their order across
 * several objects sharing one list. AddTo is the way to attach one, because a component added to
 * an active object wakes inside AddComponent, before a caller could assign Journal.
 */
namespace Spindle.Engine.Tests.Core;

/// <summary>Writes "name.Hook" into a shared journal for every hook it receives.</summary>
public class HookRecorder : Behaviour
{
    /// <summary>
    /// Starts as a private list of its own, so a recorder added without AddTo still works but
    /// writes where no other recorder does.
    /// </summary>
    public List<string> Journal = [];

    /// <summary>Adds a recorder whose journal is in place before its first hook runs.</summary>
    public static HookRecorder AddTo(SceneObject obj, List<string> journal)
    {
        var wasActive = obj.ActiveSelf;
        // Keeps Awake and OnEnable from running until the journal is assigned.
        obj.SetActive(false);
        var recorder = obj.AddComponent<HookRecorder>();
        recorder.Journal = journal;
        // Restores the earlier state; if the object was active, Awake and OnEnable run inside this
        // call.
        obj.SetActive(wasActive);
        return recorder;
    }

    protected override void Awake() => Journal.Add($"{Name}.Awake");

    protected override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    protected override void Start() => Journal.Add($"{Name}.Start");

    protected override void Update() => Journal.Add($"{Name}.Update");

    protected override void LateUpdate() => Journal.Add($"{Name}.LateUpdate");

    protected override void FixedUpdate() => Journal.Add($"{Name}.FixedUpdate");

    protected override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    protected override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");

    protected override void OnApplicationQuit() => Journal.Add($"{Name}.OnApplicationQuit");

    protected override void OnApplicationPause(bool paused) => Journal.Add($"{Name}.OnApplicationPause({paused})");
}
