using System.Diagnostics.CodeAnalysis;
namespace Spindle.Engine;

/// <summary>A part of a scene object. Created only through <see cref="SceneObject.AddComponent{T}"/>.</summary>
/// <remarks>
/// The engine finds a component's hooks and message receivers, copies its fields and makes it by its type
/// through reflection; the annotation keeps those members of every component class in a trimmed build.
/// </remarks>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component : EngineObject
{
    /// <summary>What the engine reflects on in a component class (and its base classes, which are components too).</summary>
    internal const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods
        | DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields
        | DynamicallyAccessedMemberTypes.Interfaces;

    private SceneObject? _sceneObject;

    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached; add components with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner)
    {
        _sceneObject = owner;
        OnAttached();
    }

    /// <summary>A setting the UI layout reads changed; the next layout walk picks it up.</summary>
    internal void MarkLayoutDirty() => Engine.Ui.MarkLayoutDirty();

    /// <summary>The component was added to its object (not called for copies, which get <see cref="ResetForCopy"/>).</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>Engine-side reaction to the component starting or stopping to take part in the frame.</summary>
    internal virtual void OnHierarchyActivated()
    {
    }

    internal virtual void OnHierarchyDeactivated()
    {
    }

    /// <summary>Runs the destruction hooks; the object graph is torn down by the caller.</summary>
    internal virtual void OnEngineDestroy()
    {
    }

    /// <summary>Clears engine state that a member-wise copy carried over from the original.</summary>
    internal virtual void ResetForCopy(SceneObject owner) => _sceneObject = owner;
}
