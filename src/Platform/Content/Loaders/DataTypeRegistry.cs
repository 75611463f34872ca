namespace Platform.Content;

/// <summary>
/// The C# types that data assets (".asset") may name, by the name the files use. Safe to use from any thread:
/// lookups run on the content workers.
/// </summary>
public sealed class DataTypeRegistry
{
    readonly object _lock = new();
    readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);

    /// <summary>Lets data assets name <typeparamref name="T"/> as <paramref name="name"/> (its short name by default).</summary>
    public void Register<T>(string? name = null) => Register(typeof(T), name);

    /// <summary>Lets data assets name <paramref name="type"/> as <paramref name="name"/> (its short name by default).</summary>
    public void Register(Type type, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
            throw new ArgumentException($"{type.FullName} cannot be made from a data asset: it is abstract or open", nameof(type));
        name ??= type.Name;
        lock (_lock)
        {
            if (_byName.TryGetValue(name, out var known) && known != type)
                throw new ArgumentException($"data type name '{name}' is already taken by {known.FullName}", nameof(name));
            _byName[name] = type;
        }
    }

    /// <summary>The type registered under <paramref name="name"/>, or null.</summary>
    public Type? Find(string name)
    {
        lock (_lock)
            return _byName.GetValueOrDefault(name);
    }
}
