using Spindle.Engine;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>
/// The object pools of the run, keyed by template. The map lives for the whole run, but the instances and
/// containers belong to the game scene: a restart empties the map with <see cref="DisposeAll"/>.
/// </summary>
public static class PoolManager
{
    private static readonly Dictionary<SceneObject, Pool> _pools = new(ReferenceEqualityComparer.Instance);
    private static readonly List<SceneObject> _stale = [];

    static PoolManager() => AppRunState.RegisterReset(_pools.Clear);

    public static int PoolCount => _pools.Count;

    /// <summary>Creates a pool of <paramref name="size"/> instances unless the template has one.</summary>
    public static void Add(SceneObject template, int size)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!_pools.TryGetValue(template, out var pool) || !pool.IsUsable)
        {
            Register(template, size);
        }
    }

    /// <summary>Grows the template's pool (created when missing) to at least <paramref name="count"/> instances.</summary>
    public static void Reserve(SceneObject template, int count) => poolOf(template).Reserve(count);

    /// <summary>A free instance of the template, inactive; the pool is created with one instance when missing.</summary>
    public static SceneObject Get(SceneObject template) => poolOf(template).Get();

    /// <summary>The same component type on a free instance of the component's object.</summary>
    public static T Get<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        return Get(component.SceneObject).GetComponent<T>()!;
    }

    public static void FreeAll(SceneObject template)
    {
        if (_pools.TryGetValue(template, out var pool))
        {
            pool.FreeAll();
        }
    }

    public static void FreeAll()
    {
        foreach (var pool in _pools.Values)
        {
            pool.FreeAll();
        }
    }

    /// <summary>Destroys the template's instances; the empty pool stays registered.</summary>
    public static void Dispose(SceneObject template)
    {
        if (_pools.TryGetValue(template, out var pool))
        {
            pool.Dispose();
        }
    }

    public static void DisposeAll()
    {
        foreach (var pool in _pools.Values)
        {
            pool.Dispose();
        }

        _pools.Clear();
    }

    /// <summary>The template's pool, created with one instance when missing.</summary>
    public static Pool poolOf(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_pools.TryGetValue(template, out var pool) && pool.IsUsable)
        {
            return pool;
        }

        return Register(template, 1);
    }

    private static Pool Register(SceneObject template, int size)
    {
        ForgetDestroyedTemplates();
        var pool = new Pool(template, size);
        _pools[template] = pool;
        return pool;
    }

    // A scene load that skipped DisposeAll (a plain reload) leaves pools of destroyed templates behind.
    private static void ForgetDestroyedTemplates()
    {
        foreach (var template in _pools.Keys)
        {
            if (template.IsDestroyed)
            {
                _stale.Add(template);
            }
        }

        for (var i = 0; i < _stale.Count; i++)
        {
            _pools.Remove(_stale[i]);
        }

        _stale.Clear();
    }
}
