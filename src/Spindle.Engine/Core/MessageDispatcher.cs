/*
 * Delivers a named message to the behaviours on one scene object, not to its children. Send finds
 * the method for each behaviour's type through a shared cache, filled by Lookup, and invokes it
 * with the text or with no argument, whichever it accepts. A throwing receiver is logged and the
 * rest still get the message; if no behaviour has such a method, an error is logged.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Spindle.Engine;

/// <summary>Calls behaviours' methods by name, as outside code that only knows an object's name does.</summary>
internal sealed class MessageDispatcher(EngineLog log)
{
    /// <summary>
    /// A null entry records that the type has no such method, so failed lookups aren't repeated
    /// either.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public void Send(SceneObject target, string methodName, string? value)
    {
        var received = false;
        for (var i = 0; i < target.ComponentCount; i++)
        {
            // Disabled behaviours still receive messages; only destroyed ones are passed over.
            if (target.ComponentAt(i) is not Behaviour behaviour || behaviour.IsDestroyed)
            {
                continue;
            }

            var type = behaviour.GetType();
            if (!s_methods.TryGetValue((type, methodName), out var method))
            {
                method = Lookup(type, methodName);
                s_methods.TryAdd((type, methodName), method);
            }

            if (method is null)
            {
                continue;
            }

            // Set before the call, so a receiver that throws still counts as found.
            received = true;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 0 ? null : [value]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps what the method threw; the inner exception is the one worth
                // logging.
                log.Exception(ex.InnerException);
            }
        }

        if (!received)
        {
            log.Error($"SendMessage {methodName} has no receiver on '{target.Name}'!");
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "The walk stays below Behaviour, so each base class is a component whose methods its class annotation keeps.")]
    private static MethodInfo? Lookup([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Each class is searched alone, most derived first, which also finds private methods of
        // base classes. The nearest class wins: a parameterless method in a subclass beats a
        // string overload in its base, while within one class the string overload comes first.
        // Stopping at Behaviour keeps its own empty hooks from counting as receivers.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var withText = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, [typeof(string)], null);
            if (withText is not null)
            {
                return withText;
            }

            var bare = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (bare is not null)
            {
                return bare;
            }
        }

        return null;
    }
}
