using System.Collections.Concurrent;

namespace Scripting;

/// <summary>
/// Builders that turn a script function into a delegate of one type; generated code registers one per delegate type
/// that a bound member takes. The default delegate hook of a VM uses them.
/// </summary>
public static class ScriptDelegates
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptFunction, Delegate>> s_builders = new();

    /// <summary>Registers (or replaces) the builder of a delegate type.</summary>
    public static void Register(Type delegateType, Func<ScriptFunction, Delegate> builder)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        s_builders[delegateType] = builder;
    }

    /// <summary>True when a builder is registered for the type.</summary>
    public static bool IsRegistered(Type delegateType) => s_builders.ContainsKey(delegateType);

    /// <summary>Builds a delegate of the type that calls the script function; throws when no builder is registered.</summary>
    public static Delegate Create(Type delegateType, ScriptFunction function)
    {
        if (!s_builders.TryGetValue(delegateType, out var builder))
            throw new InvalidOperationException(
                $"no delegate builder is registered for {delegateType}; register the generated builders before scripts pass functions for it");
        return builder(function);
    }
}
