namespace Engine;

/// <summary>
/// Marks a generic method with one type parameter as the single body of a set of overloads: the build emits, in
/// the same partial type, one method named <see cref="Name"/> for each type of <see cref="Types"/>, with that type
/// in place of the type parameter, the template's summary and the template's other modifiers, which calls the
/// template. The emitted overloads are public and are bound for scripts like hand-written ones.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ExpandOverloadsAttribute(string name, string types) : Attribute
{
    /// <summary>The name of the emitted overloads.</summary>
    public string Name { get; } = name;

    /// <summary>The type arguments, separated by spaces: C# keywords (int, double) or full metadata names.</summary>
    public string Types { get; } = types;
}
