using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Spindle.Kit.Runtime;

/// <summary>Fields, properties and static methods of an object's type by name, converted as <see cref="ReflectionHelper"/> does.</summary>
[RequiresUnreferencedCode("Finds members by name; a trimmed build keeps only what the program itself names.")]
public static class ReflectionHelperExtension
{
    private const BindingFlags ANY_INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private const BindingFlags PUBLIC_INSTANCE = BindingFlags.Instance | BindingFlags.Public;
    private const BindingFlags PUBLIC_STATIC = BindingFlags.Static | BindingFlags.Public | BindingFlags.FlattenHierarchy;
    private const BindingFlags DECLARED_STATIC = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>An instance field of any visibility, also one declared by a base type.</summary>
    public static T? GetFieldValue<T>(this object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var type = o.GetType();
        for (var declaring = type; declaring is not null; declaring = declaring.BaseType)
        {
            if (declaring.GetField(name, ANY_INSTANCE | BindingFlags.DeclaredOnly) is { } field)
            {
                return ReflectionHelper.Convert<T>(field.GetValue(o), type, name);
            }
        }

        throw ReflectionHelper.Missing(type, name);
    }

    /// <summary>A public instance property.</summary>
    public static T? GetPropertyValue<T>(this object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var type = o.GetType();
        var property = type.GetProperty(name, PUBLIC_INSTANCE) ?? throw ReflectionHelper.Missing(type, name);
        return ReflectionHelper.Convert<T>(property.GetValue(o), type, name);
    }

    public static T? GetStaticFieldValue<T>(this object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        return ReflectionHelper.GetStaticFieldValue<T>(o.GetType(), name);
    }

    public static T? GetStaticPropertyValue<T>(this object o, string name)
    {
        ArgumentNullException.ThrowIfNull(o);
        return ReflectionHelper.GetStaticPropValue<T>(o.GetType(), name);
    }

    /// <summary>Sets a public instance field.</summary>
    public static void SetFieldValue<T>(this object o, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var field = o.GetType().GetField(name, PUBLIC_INSTANCE) ?? throw ReflectionHelper.Missing(o.GetType(), name);
        field.SetValue(o, value);
    }

    /// <summary>Sets a public instance property.</summary>
    public static void SetPropertyValue<T>(this object o, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(name);
        var property = o.GetType().GetProperty(name, PUBLIC_INSTANCE) ?? throw ReflectionHelper.Missing(o.GetType(), name);
        property.SetValue(o, value);
    }

    /// <summary>Sets a public static field of the object's type when there is one; otherwise nothing happens.</summary>
    public static void SetStaticFieldValue<T>(this object o, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(name);
        o.GetType().GetField(name, PUBLIC_STATIC)?.SetValue(null, value);
    }

    /// <summary>Sets a public static property of the object's type when there is one; otherwise nothing happens.</summary>
    public static void SetStaticPropertyValue<T>(this object o, string name, T value)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentException.ThrowIfNullOrEmpty(name);
        o.GetType().GetProperty(name, PUBLIC_STATIC)?.SetValue(null, value);
    }

    /// <summary>The static method of that name, of any visibility, declared by <paramref name="t"/> or a base type; null if none.</summary>
    public static MethodInfo? GetStaticMethod(this Type t, string methodName)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        // Private statics of a base type are not flattened into the derived type, so each level is asked.
        for (var declaring = t; declaring is not null; declaring = declaring.BaseType)
        {
            foreach (var method in declaring.GetMethods(DECLARED_STATIC))
            {
                if (string.Equals(method.Name, methodName, StringComparison.Ordinal))
                {
                    return method;
                }
            }
        }

        return null;
    }
}
