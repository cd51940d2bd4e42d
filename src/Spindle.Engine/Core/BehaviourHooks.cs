/*
 * Works out by reflection which of five hooks a behaviour class overrides and remembers the answer
 * per type. For is the entry point: on a miss it runs Inspect, which asks Overrides about each
 * hook and combines the results into flags. Every Behaviour constructor calls it, so the
 * reflection cost falls on the first instance of a type.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Spindle.Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, so the runner only calls what exists.</summary>
[Flags]
internal enum BehaviourHooks
{
    /// <summary>
    /// Each value is a separate bit, so a class overriding Update and LateUpdate gets 2 | 4 = 6.
    /// </summary>
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnTriggerEnter = 8,
    OnTriggerExit = 16,
}

internal static class BehaviourHookCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> s_cache = new();

    public static BehaviourHooks For([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        if (!s_cache.TryGetValue(type, out var hooks))
        {
            hooks = Inspect(type);
            // Threads that miss together may both inspect the type; they reach the same flags, so
            // it doesn't matter whose entry is stored.
            s_cache.TryAdd(type, hooks);
        }

        return hooks;
    }

    private static BehaviourHooks Inspect([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        var hooks = BehaviourHooks.None;
        if (Overrides(type, "FixedUpdate", Type.EmptyTypes))
        {
            hooks |= BehaviourHooks.FixedUpdate;
        }

        if (Overrides(type, "Update", Type.EmptyTypes))
        {
            hooks |= BehaviourHooks.Update;
        }

        if (Overrides(type, "LateUpdate", Type.EmptyTypes))
        {
            hooks |= BehaviourHooks.LateUpdate;
        }

        if (Overrides(type, "OnTriggerEnter", [typeof(Collider)]))
        {
            hooks |= BehaviourHooks.OnTriggerEnter;
        }

        if (Overrides(type, "OnTriggerExit", [typeof(Collider)]))
        {
            hooks |= BehaviourHooks.OnTriggerExit;
        }

        return hooks;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        // The base definition must be Behaviour's own virtual method, which rules out an unrelated
        // method that hides it with "new". The declaring type must be a subclass, which rules out
        // the inherited empty body. An override in an intermediate base class counts for the
        // classes below it.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour) && method.DeclaringType != typeof(Behaviour);
    }
}
