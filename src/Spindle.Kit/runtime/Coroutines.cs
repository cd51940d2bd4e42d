using System.Collections;
using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// Delayed actions and routines for plain classes and for objects that may be deactivated: they run on
/// a persistent host and stop only when the host is destroyed.
/// </summary>
public static partial class Coroutines
{
    /// <summary>The host's scene object, created if needed.</summary>
    public static SceneObject Helper => CheckHelperMono().SceneObject;

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time; 0 means the next frame, never now.</summary>
    public static void ActionDelayed(Action action, float delay)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckHelperMono().StartCoroutine(WaitThenRun(action, delay));
    }

    public static void ActionDelayed(Action action) => ActionDelayed(action, 0f);

    public static Routine StartCoroutine(IEnumerator routine) => CheckHelperMono().StartCoroutine(routine);

    public static void StopCoroutine(IEnumerator routine) => CheckHelperMono().StopCoroutine(routine);

    public static void StopCoroutine(Routine routine) => CheckHelperMono().StopCoroutine(routine);

    private static HelperMono CheckHelperMono()
    {
        var host = HelperMono.instance;
        if (host is not null)
        {
            return host;
        }

        // The host was destroyed this very frame; its replacement makes itself the instance as it wakes.
        return new SceneObject("MonoHelper").AddComponent<HelperMono>();
    }

    private static IEnumerator WaitThenRun(Action action, float delay)
    {
        if (delay != 0f)
        {
            yield return new WaitForSeconds(delay);
        }
        else
        {
            yield return null;
        }

        action();
    }
}
