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

/// <summary>
/// On a byte-array parameter, result, property or field of a script-visible member: the bytes cross as a Lua string
/// (raw bytes, embedded zeros kept) instead of as an array object.
/// </summary>
[AttributeUsage(AttributeTargets.Parameter | AttributeTargets.ReturnValue | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class ScriptBytesAttribute : Attribute
{
}

/// <summary>
/// Makes a struct cross as a Lua table with the metatable of a base script (such as "Color" or "Rect") instead of as
/// an object. <paramref name="members"/> names the struct's writable numeric fields or properties in the order of
/// the table's fields.
/// </summary>
[AttributeUsage(AttributeTargets.Struct, Inherited = false)]
public sealed class ScriptValueTableAttribute(string table, params string[] members) : Attribute
{
    /// <summary>The base script's table, which is also the metatable of these tables.</summary>
    public string Table { get; } = table;

    /// <summary>The C# members, in the order of the table's fields.</summary>
    public IReadOnlyList<string> Members { get; } = members;
}

/// <summary>
/// Marks a hot method or property (static, or of a class) of a script-visible type whose parameters and result are
/// numbers, booleans or vectors: compiled scripts then call it through a direct native entry instead of through the
/// Lua stack, with the same name, results and errors.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property, Inherited = false)]
public sealed class ScriptDirectCallAttribute : Attribute
{
}
