using System.Collections;
using System.Collections.Concurrent;
using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>
/// Runs work on the main thread: any thread queues actions, and the dispatcher runs them once per frame.
/// Work queued while the pass runs runs in the same pass. The queue takes no lock: a main thread that
/// met a worker inside a lock would allocate kilobytes for the wait in a frame of steady play.
/// </summary>
public sealed class OmnipackMainThreadDispatcher : Behaviour
{
    private static readonly ConcurrentQueue<Action> _executionQueue = new();
    private static OmnipackMainThreadDispatcher? _instance;

    static OmnipackMainThreadDispatcher() => AppRunState.RegisterReset(static () =>
    {
        _executionQueue.Clear();
        _instance = null;
    });

    public static bool Exists() => _instance.IsAlive();

    public static int QueueLength => _executionQueue.Count;

    public static OmnipackMainThreadDispatcher Instance() =>
        _instance.IsAlive()
            ? _instance
            : throw new InvalidOperationException(
                "The main-thread dispatcher object was not found. Add an object with OmnipackMainThreadDispatcher to the scene.");

    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _executionQueue.Enqueue(() => StartCoroutine(routine));
    }

    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(ActionWrapper(action));
    }

    protected override void Awake()
    {
        if (!_instance.IsAlive())
        {
            _instance = this;
            Objects.DontDestroyOnLoad(SceneObject);
        }
    }

    protected override void Update()
    {
        // A worker thread queueing meanwhile never waits on the work itself.
        while (_executionQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private static IEnumerator ActionWrapper(Action action)
    {
        action();
        yield return null;
    }
}
