using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame hooks a behaviour type overrides, computed once per type.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    Step = 1,
    Frame = 2,
    AfterFrame = 4,
}

internal static class HookMasks
{
    // Boxed values: a dictionary of references runs on the framework's shared compiled code, one keyed to this enum
    // would be compiled at start.
    static readonly ConcurrentDictionary<Type, object> s_cache = new();

    public static HookMask Of(Type type) => (HookMask)s_cache.GetOrAdd(type, static t => Compute(t));

    static HookMask Compute(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Behaviour.OnStep)))
            mask |= HookMask.Step;
        if (Overrides(type, nameof(Behaviour.OnFrame)))
            mask |= HookMask.Frame;
        if (Overrides(type, nameof(Behaviour.OnAfterFrame)))
            mask |= HookMask.AfterFrame;
        return mask;
    }

    static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
