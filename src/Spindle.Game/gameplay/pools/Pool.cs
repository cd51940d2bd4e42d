using System.Globalization;
using System.Numerics;
using Spindle.Engine;

namespace Spindle.Game.Gameplay.Pools;

/// <summary>
/// The instances of one template under one container object. An inactive instance is free; a search for
/// one starts where the last one was handed out, and the pool grows by one only when every instance is in use.
/// </summary>
public sealed class Pool
{
    private static readonly Vector3 _parkedPosition = new(-10000f, -10000f, -10000f);

#pragma warning disable IDE1006 // the name the pools are known by
    private readonly SceneObject m_Original;
#pragma warning restore IDE1006
    private readonly List<SceneObject> _pool = [];
    private SceneObject _parent;
    private int _pointer;
    private int _pointerIncrement;

    public Pool(SceneObject original, int initialSize)
    {
        ArgumentNullException.ThrowIfNull(original);
        m_Original = original;
        _parent = CreateContainer(original);
        for (var i = 0; i < initialSize; i++)
        {
            CreateInstance();
        }
    }

    public SceneObject original => m_Original;

    public SceneObject container => _parent;

    public int Count => _pool.Count;

    /// <summary>An instance by index, in use or free.</summary>
    public SceneObject GetInstance(int index) => _pool[index];

    /// <summary>False once a scene load destroyed the container; such a pool holds nothing usable.</summary>
    internal bool IsUsable => _parent.IsAlive();

    /// <summary>A free instance, still inactive: the caller places and activates it.</summary>
    public SceneObject Get()
    {
        _pointerIncrement = 0;
        if (_pool.Count == 0)
        {
            CreateInstance();
        }

        while (IsInUse(_pool[_pointer]))
        {
            _pointer++;
            if (_pointer >= _pool.Count)
            {
                _pointer = 0;
            }

            _pointerIncrement++;
            if (_pointerIncrement >= _pool.Count)
            {
                CreateInstance();
                break;
            }
        }

        return _pool[_pointer];
    }

    public T? Get<T>() where T : class => Get().GetComponent<T>();

    /// <summary>Grows the pool to at least <paramref name="count"/> instances now, so play does not have to.</summary>
    public void Reserve(int count)
    {
        while (_pool.Count < count)
        {
            CreateInstance();
        }
    }

    public void FreeAll()
    {
        for (var i = 0; i < _pool.Count; i++)
        {
            _pool[i].SetActive(false);
        }
    }

    /// <summary>Destroys every instance now; the container stays and later gets start the pool again.</summary>
    public void Dispose()
    {
        for (var i = 0; i < _pool.Count; i++)
        {
            Objects.DestroyImmediate(_pool[i]);
        }

        _pool.Clear();
        _pointer = 0;
    }

    // A destroyed instance (its container went with a scene) is never handed out again.
    private static bool IsInUse(SceneObject instance) => instance.ActiveSelf || instance.IsDestroyed;

    private static SceneObject CreateContainer(SceneObject original) =>
        new("Pool_" + original.Name + "_" + GameRandom.Range(0, 10000).ToString(CultureInfo.InvariantCulture));

    private void CreateInstance()
    {
        if (!_parent.IsAlive())
        {
            _parent = CreateContainer(m_Original);
        }

        var instance = InstantiateAsleep();
        instance.Transform.Position = _parkedPosition;
        instance.Name = m_Original.Name;
        instance.SetActive(false);
        _pool.Add(instance);
        _pointer = _pool.Count - 1;
    }

    /// <summary>
    /// Copies a template while it is marked inactive, so a new instance runs none of its activation (no
    /// passed-by check, no trigger, no random angle) until its user activates it.
    /// </summary>
    private SceneObject InstantiateAsleep()
    {
        if (!m_Original.IsTemplate || !m_Original.ActiveSelf)
        {
            return Objects.Instantiate(m_Original, _parent.Transform);
        }

        m_Original.SetActive(false);
        try
        {
            return Objects.Instantiate(m_Original, _parent.Transform);
        }
        finally
        {
            m_Original.SetActive(true);
        }
    }
}
