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
        var type = Type.GetType(typeName);
        foreach (var found in Objects.FindObjectsOfType<Component>())
        {
            if (type is null ? IsNamed(found.GetType(), typeName) : type.IsInstanceOfType(found))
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

    // Chains name their next element by its plain class name, without the namespace. Only the live
    // components' own types are looked at: scanning every loaded assembly's types cost a quarter second.
    private static bool IsNamed(Type componentType, string typeName)
    {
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

    private static IEnumerator WaitRealtime(Action? a, float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        a?.Invoke();
    }
}
