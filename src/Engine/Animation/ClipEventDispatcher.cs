using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Animation;

/// <summary>Calls an animation event's function on the behaviours of an entity: a method of that name taking one string, or none.</summary>
internal static class ClipEventDispatcher
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    /// <summary>Calls the event on every active behaviour that has the method; returns how many had it.</summary>
    public static int Dispatch(Entity entity, ClipEvent e, EngineLog log)
    {
        int receivers = 0;
        foreach (var component in entity.Components.ToArray())
        {
            if (component is not Behaviour behaviour || !behaviour.IsActiveAndEnabled)
                continue;
            var method = s_methods.GetOrAdd((behaviour.GetType(), e.Function), static key => Find(key.Item1, key.Item2));
            if (method is null)
                continue;
            receivers++;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 1 ? [e.Parameter] : null);
            }
            catch (TargetInvocationException t) when (t.InnerException is not null)
            {
                log.Exception(t.InnerException, $"animation event '{e.Function}' on {behaviour}");
            }
        }
        return receivers;
    }

    static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var withText = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, [typeof(string)]);
            if (withText is not null)
                return withText;
            var plain = t.GetMethod(name, flags | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (plain is not null)
                return plain;
        }
        return null;
    }
}
