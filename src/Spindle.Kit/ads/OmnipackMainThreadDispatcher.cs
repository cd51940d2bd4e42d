using System.Collections;
using Spindle.Engine;

namespace Spindle.Kit.Ads;

/// <summary>
/// Runs work on the main thread: any thread queues actions, and the dispatcher runs them once per frame.
/// Work queued while the pass runs runs in the same pass.
/// </summary>
public sealed class OmnipackMainThreadDispatcher : Behaviour
{
    private static readonly Queue<Action> _executionQueue = new();
    private static OmnipackMainThreadDispatcher? _instance;

    static OmnipackMainThreadDispatcher() => AppRunState.RegisterReset(static () =>
    {
        lock (_executionQueue)
        {
            _executionQueue.Clear();
        }

        _instance = null;
    });

    public static bool Exists() => _instance.IsAlive();

    public static int QueueLength { get { lock (_executionQueue) { return _executionQueue.Count; } } }

    public static OmnipackMainThreadDispatcher Instance() =>
        _instance.IsAlive()
            ? _instance
            : throw new InvalidOperationException(
                "The main-thread dispatcher object was not found. Add an object with OmnipackMainThreadDispatcher to the scene.");

    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        lock (_executionQueue)
        {
            _executionQueue.Enqueue(() => StartCoroutine(routine));
        }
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
        while (true)
        {
            Action action;
            lock (_executionQueue)
            {
                if (_executionQueue.Count == 0)
                {
                    return;
                }

                action = _executionQueue.Dequeue();
            }

            // Run outside the lock: a worker thread queueing meanwhile never waits on the work itself.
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
