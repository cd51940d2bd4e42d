/*
 * Keeps one object's component list, active flag and scene membership, while the parent and child
 * links live in its Transform. Reparenting starts at Transform.SetParent, which calls ChangeParent
 * here; that updates the scene's roots, relinks the transform, passes the scene down and compares
 * activity before and after. Lifecycle calls follow only when effective activity flips and no
 * scene build is running. Copies use the silent methods instead, so that ObjectCopier can finish
 * the hierarchy and remap its references before waking it.
 */
using System.Diagnostics.CodeAnalysis;
namespace Spindle.Engine;

/// <summary>
/// A named object in a scene (or a template outside every scene) that holds a transform and components.
/// Creating one outside a scene build places it in the active scene; an active object's behaviours run
/// <c>Awake</c> and <c>OnEnable</c> as they are added.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject")
        : this(name, template: false)
    {
    }

    private SceneObject(string name, bool template)
    {
        _name = name;
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        // The transform goes in first, so a lookup for the base type Component finds it ahead of
        // anything added later.
        _components.Add(Transform);
        if (!template)
        {
            // Every object outside templates starts as a scene root, even a child, which is moved
            // under its parent afterwards.
            Engine.Scenes.AdoptNewRoot(this);
        }
    }

    /// <summary>Creates a template: an object outside every scene that never runs and is copied by <c>Objects.Instantiate</c>.</summary>
    public static SceneObject CreateTemplate(string name)
    {
        var template = new SceneObject(name, template: true);
        GameEngine.Current.Scenes.RegisterTemplate(template);
        return template;
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public Transform Transform { get; }

    public bool IsTemplate { get; }

    /// <summary>The scene the object lives in; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and under active parents, outside templates, and not destroyed.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (IsTemplate || IsDestroyed)
            {
                return false;
            }

            // The walk starts at this object and stops at the first flag that is off, so the cost
            // grows with depth; nothing is cached.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal int ComponentCount => _components.Count;

    internal Component ComponentAt(int index) => _components[index];

    /// <summary>Makes a child in the same scene or template as this object.</summary>
    public SceneObject CreateChild(string name)
    {
        // The child takes over IsTemplate because ChangeParent refuses to mix the two kinds. Only
        // the template's root is registered; its children are reached through it.
        var child = new SceneObject(name, IsTemplate);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // Transform is refused because the constructor already gave the object its one transform.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed object '{_name}'.");
        }

        component.Attach(this);
        // The component is listed before it is activated, so its start-up code can already find it
        // through GetComponent. Templates are never active in the hierarchy, so theirs stay
        // asleep.
        _components.Add(component);
        component.MarkLayoutDirty();
        if (ActiveInHierarchy && !Engine.Scenes.IsBuilding)
        {
            component.OnHierarchyActivated();
        }

        return component;
    }

    /// <summary>
    /// Accepts interfaces as well as classes and returns the first match in the order of adding.
    /// Destroyed components still in the list are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // The out value is null when the result is false, although its type does not say so.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return [.. results];
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are let through because ActiveInHierarchy is false for them by definition,
        // which would otherwise make each search in one come back empty.
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Checks the object's own flag at each level, so an inactive object cuts off its subtree,
        // but parents above the starting object are not consulted.
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Begins with this object itself and ignores active flags on the way up.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Must be read before the flag changes. Under an inactive parent, switching this object on
        // gives false before and false after, so nothing wakes until the parent does.
        var wasActive = ActiveInHierarchy;
        _activeSelf = value;
        Transform.MarkLayoutDirty();
        ApplyActivityChange(wasActive);
    }

    /// <summary>Calls <paramref name="methodName"/> on every behaviour of this object that has it.</summary>
    public void SendMessage(string methodName, string? value = null) => Engine.Messages.Send(this, methodName, value);

    internal void ChangeParent(SceneObject? parent)
    {
        // Checked before anything is modified, so a refused move leaves the hierarchy as it was.
        // Cycles are ruled out earlier, in Transform.SetParent.
        if (parent is not null && parent.IsTemplate != IsTemplate)
        {
            throw new InvalidOperationException($"Cannot mix templates and scene objects in one hierarchy ('{_name}' under '{parent._name}').");
        }

        var wasActive = ActiveInHierarchy;
        // Only parentless objects are in the scene's root list, so the old entry goes before
        // relinking and a new one is added only when the object ends up without a parent. Scene is
        // kept on detaching, so the object becomes a root of the scene it was already in.
        if (Transform.Parent is null)
        {
            Scene?.RemoveRoot(this);
        }

        Transform.LinkParent(parent?.Transform);
        if (parent is null)
        {
            Scene?.AddRoot(this);
        }
        else
        {
            SetSceneRecursive(parent.Scene);
        }

        ApplyActivityChange(wasActive);
    }

    /// <summary>Wakes or puts to sleep the hierarchy when a change flipped its activity; scene builds hold this back.</summary>
    private void ApplyActivityChange(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (wasActive == isActive || Engine.Scenes.IsBuilding)
        {
            return;
        }

        if (isActive)
        {
            Engine.Lifecycle.ActivateHierarchy(this);
        }
        else
        {
            Engine.Lifecycle.DeactivateHierarchy(this);
        }
    }

    /// <summary>
    /// Covers the whole subtree, inactive children included, so that a hierarchy agrees on one
    /// scene.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
        }
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>Parents a fresh copy without lifecycle calls; the copier activates the finished hierarchy.</summary>
    internal void AttachUnderSilently(SceneObject parent)
    {
        // The copy was adopted as a root when constructed, so it must leave that list before it
        // gets a parent. This expects an object that is still a root.
        Scene?.RemoveRoot(this);
        Transform.LinkParent(parent.Transform);
        SetSceneRecursive(parent.Scene);
    }

    internal void AttachCopiedComponent(Component component)
    {
        // ResetForCopy takes the place of Attach for a cloned component. No activation happens
        // here because the clone's fields may still refer to the original hierarchy until the
        // copier remaps them.
        component.ResetForCopy(this);
        _components.Add(component);
        component.MarkLayoutDirty();
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        component.MarkLayoutDirty();
    }
}
