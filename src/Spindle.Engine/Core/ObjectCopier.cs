using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Spindle.Engine;

/// <summary>
/// Copies a hierarchy with its components' fields. References into the copied hierarchy are pointed at
/// their copies; arrays and lists of objects are always fresh per copy (a shared list would let one copy
/// edit another's); everything else stays shared.
/// </summary>
internal sealed class ObjectCopier(GameEngine engine)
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

        if (!engine.Scenes.IsBuilding && root.ActiveInHierarchy)
        {
            engine.Lifecycle.ActivateHierarchy(root);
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

            var clone = (Component)component.CloneForCopy(engine);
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
        foreach (var field in s_referenceFields.GetOrAdd(copy.GetType(), FindReferenceFields))
        {
            var value = field.GetValue(copy);
            switch (value)
            {
                case EngineObject single when map.TryGetValue(single, out var replacement):
                    field.SetValue(copy, replacement);
                    break;
                case Array array:
                    var newArray = (Array)array.Clone();
                    for (var i = 0; i < newArray.Length; i++)
                    {
                        if (newArray.GetValue(i) is EngineObject item && map.TryGetValue(item, out var mapped))
                        {
                            newArray.SetValue(mapped, i);
                        }
                    }

                    field.SetValue(copy, newArray);
                    break;
                case IList list:
                    var newList = (IList)Activator.CreateInstance(list.GetType())!;
                    foreach (var item in list)
                    {
                        newList.Add(item is EngineObject obj && map.TryGetValue(obj, out var mapped) ? mapped : item);
                    }

                    field.SetValue(copy, newList);
                    break;
            }
        }
    }

    private static FieldInfo[] FindReferenceFields(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (HoldsObjects(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }

    private static bool HoldsObjects(Type type)
    {
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return true;
        }

        if (type.IsArray)
        {
            return typeof(EngineObject).IsAssignableFrom(type.GetElementType());
        }

        return type.IsGenericType
            && type.GetGenericTypeDefinition() == typeof(List<>)
            && typeof(EngineObject).IsAssignableFrom(type.GetGenericArguments()[0]);
    }
}
