using System.Diagnostics.CodeAnalysis;
using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// Base of kit components that exist once per app run: found or created on first use, kept across scene
/// loads, and duplicates that a scene brings along destroy themselves. Each concrete T has its own instance.
/// Subclasses that override Awake, OnApplicationQuit or OnDestroy call the base version.
/// </summary>
public abstract class SingletonMono<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T> : Behaviour where T : SingletonMono<T>
{
    private static T? _instance;

    // Real frame time, not game time: game time stands still at time scale 0, which would keep a
    // singleton destroyed during a pause from ever being recreated.
    private static float _destroyedTime = -1f;

    static SingletonMono() => AppRunState.RegisterReset(static () =>
    {
        _instance = null;
        _destroyedTime = -1f;
    });

    /// <summary>The one instance of T, created when there is none; null only right after it was destroyed this frame.</summary>
    public static T? instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                InitInstance();
            }

            return _instance.IsAlive() ? _instance : null;
        }
    }

    /// <summary>The live instance of T, or null; never finds or creates one, so a reading cannot start a service.</summary>
    public static T? existingInstance => _instance.IsAlive() ? _instance : null;

    protected bool IsQuitting { get; private set; }

    protected override void Awake() => Init();

    /// <summary>Runs once on the object that is (or becomes) the instance, never on a duplicate.</summary>
    protected virtual void AwakeSingleton()
    {
    }

    protected void Init()
    {
        if (!_instance.IsAlive())
        {
            _instance = (T)this;
            _destroyedTime = -1f;
            Objects.DontDestroyOnLoad(SceneObject);
            AwakeSingleton();
        }
        else if (_instance != this)
        {
            SceneObject.SetActive(false);
            Objects.Destroy(SceneObject);
        }
        else
        {
            AwakeSingleton();
        }
    }

    protected override void OnApplicationQuit() => IsQuitting = true;

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }

        _destroyedTime = Time.UnscaledTime;
    }

    private static void InitInstance()
    {
        // Destroyed this very frame (scene unload, shutdown): a late caller must not bring it back.
        if (_destroyedTime == Time.UnscaledTime)
        {
            return;
        }

        if (_instance.IsAlive())
        {
            Objects.DontDestroyOnLoad(_instance.SceneObject);
            return;
        }

        var active = Objects.FindFirstObjectOfType<T>();
        if (active is not null)
        {
            _instance = active;
            return;
        }

        var loaded = Objects.FindObjectsOfTypeAll<T>();
        if (loaded.Length > 0)
        {
            var copy = Objects.Instantiate(loaded[0].SceneObject);
            _instance = copy.GetComponent<T>();
            Objects.DontDestroyOnLoad(copy);
            return;
        }

        var created = new SceneObject(typeof(T).Name);
        Objects.DontDestroyOnLoad(created);
        created.AddComponent(typeof(T));
    }
}
