using System.Collections.Concurrent;
using System.Reflection;

namespace Spindle.Engine;

/// <summary>Calls behaviours' methods by name, as outside code that only knows an object's name does.</summary>
internal sealed class MessageDispatcher(EngineLog log)
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public void Send(SceneObject target, string methodName, string? value)
    {
        var received = false;
        for (var i = 0; i < target.ComponentCount; i++)
        {
            if (target.ComponentAt(i) is not Behaviour behaviour || behaviour.IsDestroyed)
            {
                continue;
            }

            var method = s_methods.GetOrAdd((behaviour.GetType(), methodName), static key => Lookup(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            received = true;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 0 ? null : [value]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                log.Exception(ex.InnerException);
            }
        }

        if (!received)
        {
            log.Error($"SendMessage {methodName} has no receiver on '{target.Name}'!");
        }
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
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
