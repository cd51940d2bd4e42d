using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Spindle.Engine;

namespace Spindle.Kit.Runtime;

/// <summary>
/// Types, live scene objects and static members found by name, for tools and debug code. A member that
/// does not exist is a <see cref="MissingMemberException"/>; a value of another type than asked for is an
/// <see cref="InvalidCastException"/>; a null value gives the type's default.
/// </summary>
[RequiresUnreferencedCode("Finds types and members by name; a trimmed build keeps only what the program itself names.")]
public static class ReflectionHelper
{
    internal const BindingFlags ANY_STATIC = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private static readonly MethodInfo _findObjectsOfType = typeof(Objects).GetMethod(nameof(Objects.FindObjectsOfType))!;

    /// <summary>The first type, in load order of the assemblies and their types, whose short name is <paramref name="classname"/>.</summary>
    public static Type? FindClass(string classname)
    {
        ArgumentException.ThrowIfNullOrEmpty(classname);
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type is not null && string.Equals(type.Name, classname, StringComparison.Ordinal))
                {
                    return type;
                }
            }
        }

        return null;
    }

    /// <summary>The first active scene object's component of the type named <paramref name="classname"/>, or null.</summary>
    [RequiresDynamicCode("Makes the scene search generic over a type found at run time.")]
    public static object? FindClassObject(string classname)
    {
        var objects = FindClassObjects(classname);
        return objects.Length > 0 ? objects[0] : null;
    }

    /// <summary>Every active scene object's component of the type named <paramref name="classname"/>.</summary>
    [RequiresDynamicCode("Makes the scene search generic over a type found at run time.")]
    public static object[] FindClassObjects(string classname)
    {
        var type = FindClass(classname);
        if (type is null || type.IsValueType)
        {
            return [];
        }

        var found = (Array)_findObjectsOfType.MakeGenericMethod(type).Invoke(null, [false])!;
        var result = new object[found.Length];
        found.CopyTo(result, 0);
        return result;
    }

    public static T? GetStaticPropValue<T>(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var property = type.GetProperty(name, ANY_STATIC) ?? throw Missing(type, name);
        return Convert<T>(property.GetValue(null), type, name);
    }

    public static T? GetStaticFieldValue<T>(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var field = type.GetField(name, ANY_STATIC) ?? throw Missing(type, name);
        return Convert<T>(field.GetValue(null), type, name);
    }

    internal static T? Convert<T>(object? value, Type owner, string name) => value switch
    {
        null => default,
        T same => same,
        _ => throw new InvalidCastException($"{owner.Name}.{name} holds a {value.GetType().Name}, not a {typeof(T).Name}."),
    };

    internal static MissingMemberException Missing(Type type, string name) => new(type.FullName, name);

    // An assembly whose dependencies are not all there still lists the types it could load.
    private static Type?[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types;
        }
    }
}
