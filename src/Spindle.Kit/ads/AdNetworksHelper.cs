using System.Collections;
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

    public bool isInternetConnectionAvailable => Network.Reachability != NetworkReachability.NotReachable;

    public static bool IsRemoteUpdated => FirebaseRemoteConfigController.instance?.isUpdated ?? false;

    public static T GetRemote<T>(string key, T defValue) =>
        FirebaseRemoteConfigController.instance is { } remote ? remote.GetValue(key, defValue) : defValue;

    /// <summary>Whole seconds since 2017-01-01 00:00:00 UTC.</summary>
    public static int CurrentTime() => (int)(Time.UtcNow - _epoch).TotalSeconds;

    public static SceneObject? FindSceneObjectOfType(string typeName)
    {
        var type = Type.GetType(typeName) ?? FindType(typeName);
        if (type is null)
        {
            return null;
        }

        foreach (var found in Objects.FindObjectsOfType<Component>())
        {
            if (type.IsInstanceOfType(found))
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

    public void ActionDelayed(Action? a, float delay) => AdNetworksManager.instance?.StartCoroutine(WaitRealtime(a, delay));

    public void ActionDelayedMaxDepends(Action a) =>
        ActionDelayed(a, (AdNetworksManager.instance?.secondsAfterInit ?? 0f) < 1f ? 1f : 0.01f);

    private static Type? FindType(string typeName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var type = assembly.GetType(typeName, throwOnError: false);
            if (type is not null)
            {
                return type;
            }
        }

        // Chains name their next element by its plain class name, without the namespace.
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (System.Reflection.ReflectionTypeLoadException ex)
            {
                types = ex.Types;
            }

            foreach (var type in types)
            {
                if (type is not null && type.Name == typeName && typeof(Component).IsAssignableFrom(type))
                {
                    return type;
                }
            }
        }

        return null;
    }

    private IEnumerator WaitNetwork(Action a)
    {
        while (!isInternetConnectionAvailable)
        {
            yield return _networkPoll;
        }

        a();
    }

    private static IEnumerator WaitRealtime(Action? a, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        a?.Invoke();
    }
}
