/*
 * Keeps the registered scene definitions, the active and persistent scenes, the template list and
 * at most one pending load. LoadScene and LoadSceneAsync only record a request; ProcessPending,
 * run as a frame step, advances its preparation and later passes the definition to Switch. While
 * Switch runs the build callback, IsBuilding makes AdoptNewRoot and RegisterTemplate note what is
 * created, so hooks can run afterwards and the scene's templates can go when it does. A definition
 * must be registered before a load names it.
 */
namespace Spindle.Engine;

/// <summary>
/// Scene registry and switching. Loads take effect at a frame boundary: the old scene is torn down, the new
/// one is built with hooks held back, then every Awake/OnEnable runs, then <see cref="SceneLoaded"/>.
/// </summary>
internal sealed class SceneManager
{
    private const float PreparedProgress = 0.9f;

    private readonly EngineLog _log;
    private readonly Lifecycle _lifecycle;
    private readonly Dictionary<string, SceneDefinition> _definitions = new(StringComparer.Ordinal);
    private readonly List<SceneObject> _templates = [];
    private readonly List<SceneObject> _builtObjects = [];
    private SceneDefinition? _pending;
    private SceneLoadOperation? _pendingOperation;
    /// <summary>
    /// Incremented before use: Persistent gets 1, the initial scene 2, the first loaded scene 3.
    /// </summary>
    private int _nextHandle;

    public SceneManager(EngineLog log, Lifecycle lifecycle)
    {
        _log = log;
        _lifecycle = lifecycle;
        Persistent = new Scene("DontDestroyOnLoad", ++_nextHandle, isPersistent: true);
        Active = new Scene("Untitled", ++_nextHandle, isPersistent: false);
    }

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    public bool IsBuilding { get; private set; }

    public event Action<Scene>? SceneLoaded;

    public int TemplateCount => _templates.Count;

    public SceneObject TemplateAt(int index) => _templates[index];

    public void Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        // A second registration under the same name replaces the first; a load already pending
        // keeps the definition it looked up.
        _definitions[definition.Name] = definition;
    }

    public bool IsRegistered(string name) => _definitions.ContainsKey(name);

    public void LoadScene(string name)
    {
        // The latest request wins. Lookup throws on an unknown name before either field changes,
        // so an earlier request then stays pending.
        _pending = Lookup(name);
        _pendingOperation = null;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var definition = Lookup(name);
        var operation = new SceneLoadOperation(name, definition.Prepare?.Invoke());
        _pending = definition;
        _pendingOperation = operation;
        return operation;
    }

    /// <summary>Frame step 1: move a pending load along, and switch scenes when it is ready.</summary>
    public void ProcessPending()
    {
        if (_pending is null)
        {
            return;
        }

        var operation = _pendingOperation;
        if (operation is not null)
        {
            if (!operation.IsPrepared)
            {
                // One preparation step per call, and the switch waits for a later call. With three
                // yields, calls 1 to 3 report progress, call 4 marks it prepared and call 5 can
                // switch.
                Prepare(operation);
                return;
            }

            if (!operation.AllowSceneActivation)
            {
                return;
            }
        }

        var definition = _pending;
        // Cleared before Switch so that a load requested by a hook or the build callback is kept
        // for the next call instead of being wiped.
        _pending = null;
        _pendingOperation = null;
        Switch(definition);
        operation?.Complete(_log);
    }

    public void AdoptNewRoot(SceneObject obj)
    {
        obj.Scene = Active;
        Active.AddRoot(obj);
        if (IsBuilding)
        {
            _builtObjects.Add(obj);
        }
    }

    public void RegisterTemplate(SceneObject template)
    {
        _templates.Add(template);
        if (IsBuilding)
        {
            // Only templates registered during a build belong to the scene and are destroyed with
            // it.
            Active.OwnedTemplates.Add(template);
        }
    }

    /// <summary>Destroys an object and its children now; a destroyed template leaves the template list.</summary>
    public void DestroyObjectNow(SceneObject obj)
    {
        _lifecycle.DestroyObjectNow(obj);
        if (obj.IsTemplate)
        {
            _templates.Remove(obj);
        }
    }

    public void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent || root.IsTemplate)
        {
            return;
        }

        // Must precede SetSceneRecursive, which changes the scene this removal relies on.
        root.Scene?.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Tears every scene down at shutdown: OnDisable and OnDestroy for all.</summary>
    public void DestroyAll()
    {
        DestroyRoots(Active);
        DestroyRoots(Persistent);
        // Runs backwards because DestroyObjectNow removes entries from this list.
        for (var i = _templates.Count - 1; i >= 0; i--)
        {
            DestroyObjectNow(_templates[i]);
        }
    }

    private SceneDefinition Lookup(string name)
    {
        if (!_definitions.TryGetValue(name, out var definition))
        {
            var known = _definitions.Count == 0 ? "none" : string.Join(", ", _definitions.Keys);
            throw new ArgumentException($"Scene '{name}' is not registered (registered: {known}).", nameof(name));
        }

        return definition;
    }

    private void Prepare(SceneLoadOperation operation)
    {
        var preparation = operation.Preparation;
        try
        {
            if (preparation is not null && preparation.MoveNext())
            {
                // A yield of 0.5 gives 0.45; anything above 1 counts as 1 and gives 0.9.
                operation.Progress = Math.Clamp(preparation.Current, 0f, 1f) * PreparedProgress;
                return;
            }
        }
        catch (Exception ex)
        {
            _log.Exception(ex);
        }

        // Reached when there is no preparation, when it has finished and when it threw: a failure
        // is logged and the load carries on.
        operation.IsPrepared = true;
        operation.Progress = PreparedProgress;
    }

    private void Switch(SceneDefinition definition)
    {
        var old = Active;
        DestroyRoots(old);
        for (var i = old.OwnedTemplates.Count - 1; i >= 0; i--)
        {
            DestroyObjectNow(old.OwnedTemplates[i]);
        }

        old.OwnedTemplates.Clear();
        old.IsLoaded = false;

        var scene = new Scene(definition.Name, ++_nextHandle, isPersistent: false);
        // Set before Build because AdoptNewRoot attaches new objects to Active.
        Active = scene;
        _builtObjects.Clear();
        IsBuilding = true;
        try
        {
            definition.Build(scene);
        }
        catch (Exception ex)
        {
            // A failed build is not rolled back: objects made before the exception are still
            // activated and SceneLoaded is still raised.
            _log.Error($"Scene '{definition.Name}' failed to build: {ex.Message}");
            _log.Exception(ex);
        }
        finally
        {
            IsBuilding = false;
        }

        // Hooks were held back while building so that every Awake sees a fully built scene.
        for (var i = 0; i < _builtObjects.Count; i++)
        {
            var obj = _builtObjects[i];
            // Checked now because the build or an earlier hook may have destroyed, parented or
            // deactivated the object since it was noted.
            if (!obj.IsDestroyed && obj.Transform.Parent is null && obj.ActiveInHierarchy)
            {
                _lifecycle.ActivateHierarchy(obj);
            }
        }

        _builtObjects.Clear();
        EventRaiser.Raise(SceneLoaded, scene, _log);
    }

    private void DestroyRoots(Scene scene)
    {
        // The count is read again on each pass, so roots added by teardown hooks are destroyed
        // too. A root still listed after its destruction is dropped on the next pass, which lets
        // the loop end.
        while (scene.RootCount > 0)
        {
            var root = scene.GetRoot(scene.RootCount - 1);
            if (root.IsDestroyed)
            {
                scene.RemoveRoot(root);
            }
            else
            {
                DestroyObjectNow(root);
            }
        }
    }
}
