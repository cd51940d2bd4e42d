using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json.Serialization.Metadata;

namespace Spindle.Engine;

/// <summary>
/// Reshapes System.Text.Json's object contracts into the engine's: public, writable instance fields
/// only (never properties), base class fields before derived ones, each class in declaration order,
/// and, where reflection is at hand, objects made through their parameterless constructor even when
/// it is private. Generated and reflected contracts both list a class's members in declaration order,
/// derived classes first.
/// </summary>
internal static class PublicFieldContract
{
    public static void Apply(JsonTypeInfo typeInfo)
    {
        if (typeInfo.Kind != JsonTypeInfoKind.Object)
            return;

        var kept = new List<(JsonPropertyInfo Property, int Depth, int Order)>(typeInfo.Properties.Count);
        foreach (var property in typeInfo.Properties)
        {
            if (property.AttributeProvider is not FieldInfo field)
                continue;
            if (!field.IsPublic || field.IsStatic || field.IsInitOnly || field.IsLiteral)
                continue;
            kept.Add((property, Depth(field.DeclaringType), kept.Count));
        }

        kept.Sort(static (a, b) => a.Depth != b.Depth ? a.Depth.CompareTo(b.Depth) : a.Order.CompareTo(b.Order));

        typeInfo.Properties.Clear();
        foreach (var (property, _, _) in kept)
            typeInfo.Properties.Add(property);

        if (typeInfo.CreateObject is null && !typeInfo.Type.IsAbstract && !typeInfo.Type.IsValueType && ReflectionJson.IsEnabled)
            UsePrivateConstructor(typeInfo);
    }

    [RequiresUnreferencedCode("Finds the constructor by reflection.")]
    private static void UsePrivateConstructor(JsonTypeInfo typeInfo)
    {
        var constructor = typeInfo.Type.GetConstructor(
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (constructor is not null)
            typeInfo.CreateObject = () => constructor.Invoke(null);
    }

    private static int Depth(Type? type)
    {
        var depth = 0;
        for (var t = type?.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }
}
