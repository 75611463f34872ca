namespace Engine;

/// <summary>
/// Marks a type or member as visible to scripts. The binding generator emits script bindings for
/// every marked type and member; on a type it makes all public members visible unless one carries
/// <see cref="ScriptHiddenAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface
    | AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event
    | AttributeTargets.Constructor, Inherited = false)]
public sealed class ScriptVisibleAttribute : Attribute
{
    /// <summary>The name scripts use, when it differs from the C# name (the global table of a type).</summary>
    public string? Name { get; init; }
}

/// <summary>Keeps a public member of a script-visible type out of the script bindings.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event
    | AttributeTargets.Constructor, Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
