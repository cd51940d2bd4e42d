using System.Numerics;

namespace Spindle.Engine;

/// <summary>Creating, copying, destroying and finding objects in the current run.</summary>
public static class Objects
{
    /// <summary>Copies an object (or a component's object) with its whole hierarchy into the active scene.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        GameEngine.Current.Instantiate(original, parent, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        GameEngine.Current.Instantiate(original, parent, position, rotation);

    /// <summary>Destroys at the end of this frame (or after <paramref name="delaySeconds"/> of game time).</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is not null)
        {
            GameEngine.Current.Destroy(target, delaySeconds);
        }
    }

    /// <summary>Destroys now, hooks included. For pools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is not null)
        {
            GameEngine.Current.DestroyNow(target);
        }
    }

    /// <summary>Moves a root object to the persistent scene, which scene loads leave alone.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"Cannot keep a {target.GetType().Name} across loads.", nameof(target)),
        };

        if (obj.Transform.Parent is not null)
        {
            GameEngine.Current.Log.Warning($"DontDestroyOnLoad only works for root objects; '{obj.Name}' has a parent.");
            return;
        }

        GameEngine.Current.Scenes.MoveToPersistent(obj);
    }

    /// <summary>The first component of type T on an active object, or null.</summary>
    public static T? FindFirstObjectOfType<T>() where T : class => GameEngine.Current.Search.FindFirst<T>();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GameEngine.Current.Search.FindAll(results, includeInactive, includeTemplates: false);
        return [.. results];
    }

    /// <summary>Every live component of type T: active, inactive, and on templates.</summary>
    public static T[] FindObjectsOfTypeAll<T>() where T : class
    {
        var results = new List<T>();
        GameEngine.Current.Search.FindAll(results, includeInactive: true, includeTemplates: true);
        return [.. results];
    }

    /// <summary>The first active object with this name, or null.</summary>
    public static SceneObject? Find(string name) => GameEngine.Current.Search.FindByName(name);

    /// <summary>Calls a method by name on the behaviours of the active object with that name.</summary>
    public static void SendMessage(string objectName, string methodName, string? value = null)
    {
        var target = Find(objectName);
        if (target is null)
        {
            GameEngine.Current.Log.Warning($"SendMessage: no active object named '{objectName}' for {methodName}.");
            return;
        }

        target.SendMessage(methodName, value);
    }

    public static bool IsDestroyPending(EngineObject target) => GameEngine.Current.Destroys.IsPending(target);
}
