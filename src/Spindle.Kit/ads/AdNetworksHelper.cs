using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Spindle.Engine;
using Spindle.Kit.Analytics;

namespace Spindle.Kit.Ads;

/// <summary>
/// Small services of the ads engine: actions after real time, waiting for a network, the readiness delay
/// before SDK requests, remote values and scene lookups by type name. Routines run on the manager.
/// </summary>
public sealed class AdNetworksHelper
{
    private static readonly DateTime _epoch = new(2017, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly WaitForSeconds _networkPoll = new(5f);

    // Same tolerance as the engine's waits: a sum of frame times lands a hair short of a round deadline.
    private const double DEADLINE_TOLERANCE = 1e-6;

    // Delayed actions wait in one list stepped by one routine on the manager, not a routine each: every
    // load and retry of every unit delays an action, and a routine each was garbage on those frames.
    private readonly List<(double Due, long ReadyFrame, Action? Action)> _delayed = [];
    private Routine? _delayedRoutine;
    private AdNetworksManager? _delayedOwner;

    public bool isInternetConnectionAvailable => Network.Reachability != NetworkReachability.NotReachable;

    public static bool IsRemoteUpdated => FirebaseRemoteConfigController.instance?.isUpdated ?? false;

    public static T GetRemote<T>(string key, T defValue) =>
        FirebaseRemoteConfigController.instance is { } remote ? remote.GetValue(key, defValue) : defValue;

    /// <summary>Whole seconds since 2017-01-01 00:00:00 UTC.</summary>
    public static int CurrentTime() => (int)(Time.UtcNow - _epoch).TotalSeconds;

    [UnconditionalSuppressMessage("Trimming", "IL2057", Justification = "A type the trimmer removed has no live components; those that live are matched by name below.")]
    public static SceneObject? FindSceneObjectOfType(string typeName)
    {
        var type = Type.GetType(typeName);
        foreach (var found in Objects.FindObjectsOfType<Component>())
        {
            if (type is null ? IsNamed(found, typeName) : type.IsInstanceOfType(found))
            {
                return found.SceneObject;
            }
        }

        return null;
    }

    public void WaitInternetConnection(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        AdNetworksManager.instance?.StartCoroutine(WaitNetwork(a));
    }

    /// <summary>
    /// Runs <paramref name="a"/> after <paramref name="delay"/> seconds of real time, no earlier than the next
    /// frame, on the manager: a manager deactivated or destroyed first drops it, as it stops its routines.
    /// </summary>
    public void ActionDelayed(Action? a, float delay)
    {
        if (AdNetworksManager.instance is not { } manager)
        {
            return;
        }

        if (_delayedRoutine is not { IsDone: false } || _delayedOwner != manager)
        {
            // The routine that held the waiting actions was stopped, and they with it.
            _delayed.Clear();
            _delayedOwner = manager;
            _delayedRoutine = manager.StartCoroutine(RunDelayed());
            if (_delayedRoutine.IsDone)
            {
                return;
            }
        }

        var clock = GameEngine.Current.Clock;
        _delayed.Add((clock.UnscaledTime + delay, clock.FrameCount + 1, a));
    }

    public void ActionDelayedMaxDepends(Action a) =>
        ActionDelayed(a, (AdNetworksManager.instance?.secondsAfterInit ?? 0f) < 1f ? 1f : 0.01f);

    // Chains name their next element by its plain class name, without the namespace. Only the live
    // components' own types are looked at: scanning every loaded assembly's types cost a quarter second.
    private static bool IsNamed(Component component, string typeName)
    {
        var componentType = component.GetType();
        for (var t = componentType; t is not null && typeof(Component).IsAssignableFrom(t); t = t.BaseType)
        {
            if (t.Name == typeName || t.FullName == typeName)
            {
                return true;
            }
        }

        foreach (var contract in componentType.GetInterfaces())
        {
            if (contract.FullName == typeName)
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator WaitNetwork(Action a)
    {
        while (!isInternetConnectionAvailable)
        {
            yield return _networkPoll;
        }

        a();
    }

    private IEnumerator RunDelayed()
    {
        while (true)
        {
            var clock = GameEngine.Current.Clock;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var (due, readyFrame, action) = _delayed[i];
                if (readyFrame > clock.FrameCount || clock.UnscaledTime + DEADLINE_TOLERANCE < due)
                {
                    continue;
                }

                _delayed.RemoveAt(i--);
                try
                {
                    action?.Invoke();
                }
                catch (Exception ex)
                {
                    // As a failing routine of its own would be: reported, and the other actions still run.
                    GameEngine.Current.Log.Exception(ex);
                }
            }

            yield return null;
        }
    }
}
