namespace Platform.Content;

/// <summary>The stream processors a catalog may name, by type name. Thread-safe for lookups once filled.</summary>
public sealed class StreamProcessorRegistry
{
    readonly Dictionary<string, IBundleStreamProcessor> _byName = new(StringComparer.Ordinal);
    readonly object _lock = new();

    /// <summary>Makes <paramref name="processor"/> the one catalogs find under <paramref name="typeName"/>.</summary>
    public void Register(string typeName, IBundleStreamProcessor processor)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(processor);
        lock (_lock)
            _byName[typeName] = processor;
    }

    /// <summary>Registers <paramref name="processor"/> under the full name of its type.</summary>
    public void Register(IBundleStreamProcessor processor) => Register(processor.GetType().FullName!, processor);

    /// <summary>The processor registered under <paramref name="typeName"/>, or null.</summary>
    public IBundleStreamProcessor? Find(string typeName)
    {
        lock (_lock)
            return _byName.GetValueOrDefault(typeName);
    }

    /// <summary>The names registered, sorted.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock)
                return _byName.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }
}
