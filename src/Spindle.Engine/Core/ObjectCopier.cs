using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Spindle.Engine;

/// <summary>
/// Copies a hierarchy with its components' fields. References into the copied hierarchy are pointed at
/// their copies (whatever the field's declared type), as are callbacks bound to a copied object; arrays
/// and lists of objects are fresh per copy; everything else stays shared.
/// </summary>
internal sealed class ObjectCopier(SceneManager scenes, Lifecycle lifecycle)
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_referenceFields = new();

    public T Copy<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"Cannot copy destroyed object '{original.Name}'.", nameof(original));
        }

        var sourceRoot = original switch
        {
            SceneObject obj => obj,
            Component component => component.SceneObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        var root = CopyObject(sourceRoot, map, copies);
        if (parent is null)
        {
            root.Transform.LocalPosition = sourceRoot.Transform.Position;
            root.Transform.LocalRotation = sourceRoot.Transform.Rotation;
            root.Transform.LocalScale = sourceRoot.Transform.LossyScale;
        }
        else
        {
            root.AttachUnderSilently(parent.SceneObject);
        }

        if (position is { } p)
        {
            root.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            root.Transform.Rotation = r;
        }

        for (var i = 0; i < copies.Count; i++)
        {
            Remap(copies[i], map);
        }

        if (!scenes.IsBuilding && root.ActiveInHierarchy)
        {
            lifecycle.ActivateHierarchy(root);
        }

        return (T)map[original];
    }

    private SceneObject CopyObject(SceneObject source, Dictionary<EngineObject, EngineObject> map, List<Component> copies)
    {
        var copy = new SceneObject(source.Name) { Tag = source.Tag };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        for (var i = 0; i < source.ComponentCount; i++)
        {
            var component = source.ComponentAt(i);
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = (Component)component.CloneForCopy(copy.Engine);
            copy.AttachCopiedComponent(clone);
            map[component] = clone;
            copies.Add(clone);
        }

        for (var i = 0; i < source.Transform.ChildCount; i++)
        {
            var child = source.Transform.GetChild(i).SceneObject;
            if (!child.IsDestroyed)
            {
                CopyObject(child, map, copies).AttachUnderSilently(copy);
            }
        }

        return copy;
    }

    private static void Remap(Component copy, Dictionary<EngineObject, EngineObject> map)
    {
        var type = copy.GetType();
        if (!s_referenceFields.TryGetValue(type, out var referenceFields))
        {
            referenceFields = FindReferenceFields(type);
            s_referenceFields.TryAdd(type, referenceFields);
        }

        foreach (var field in referenceFields)
        {
            var value = field.GetValue(copy);
            object? replacement = value switch
            {
                EngineObject single => map.GetValueOrDefault(single),
                Delegate callback => Rebind(callback, map),
                Array array when HoldsObjects(array, array.GetType().GetElementType()!) => RemapArray(array, map),
                IList list when list.GetType().IsGenericType && HoldsObjects(list, list.GetType().GetGenericArguments()[0]) => RemapList(list, map),
                _ => null,
            };

            if (replacement is not null)
            {
                field.SetValue(copy, replacement);
            }
        }
    }

    private static Array RemapArray(Array array, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (Array)array.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            if (copy.GetValue(i) is EngineObject item && map.TryGetValue(item, out var mapped))
            {
                copy.SetValue(mapped, i);
            }
        }

        return copy;
    }

    // A component's list of objects is a List<T>; its parameterless constructor is kept for every T the
    // program makes (a native build keeps no constructor it is not told of).
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor, typeof(List<>))]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T>'s constructor is kept above; the engine's and game's components hold no other generic lists of objects.")]
    private static IList RemapList(IList list, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list)
        {
            copy.Add(item is EngineObject obj && map.TryGetValue(obj, out var mapped) ? mapped : item);
        }

        return copy;
    }

    /// <summary>Callbacks bound to a copied object are bound to its copy, so a copy never drives the original.</summary>
    private static Delegate? Rebind(Delegate callback, Dictionary<EngineObject, EngineObject> map)
    {
        Delegate? result = null;
        var changed = false;
        foreach (var part in callback.GetInvocationList())
        {
            var bound = part;
            if (part.Target is EngineObject target && map.TryGetValue(target, out var mapped))
            {
                bound = Delegate.CreateDelegate(part.GetType(), mapped, part.Method);
                changed = true;
            }

            result = Delegate.Combine(result, bound);
        }

        return changed ? result : null;
    }

    /// <summary>
    /// A collection holds objects when its element type says so or, for interface and object elements,
    /// when an element is one; such collections are fresh per copy, since a shared one would let one copy
    /// edit another's.
    /// </summary>
    private static bool HoldsObjects(IEnumerable items, Type elementType)
    {
        if (typeof(EngineObject).IsAssignableFrom(elementType))
        {
            return true;
        }

        if (elementType.IsValueType || elementType == typeof(string))
        {
            return false;
        }

        foreach (var item in items)
        {
            if (item is EngineObject)
            {
                return true;
            }
        }

        return false;
    }

    // Every reference field counts: a field typed as an interface or object may still hold a component.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stops at Behaviour and Component, so each base class is a component whose fields its class annotation keeps.")]
    private static FieldInfo[] FindReferenceFields([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType && field.FieldType != typeof(string))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }
}
