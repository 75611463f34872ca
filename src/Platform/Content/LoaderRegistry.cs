namespace Platform.Content;

/// <summary>
/// The loaders by file extension (without the dot, compared exactly). Kits register theirs for their own
/// extensions; registration may happen at any time, lookups run on worker threads.
/// </summary>
public sealed class LoaderRegistry
{
    readonly object _lock = new();
    readonly Dictionary<string, IAssetLoader> _byExtension = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="loader"/> the loader of files ending in "." + <paramref name="extension"/>.</summary>
    public void Register(string extension, IAssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (extension.Length == 0 || extension.Contains('.') || extension.Contains('/'))
            throw new ArgumentException($"'{extension}' is not a file extension; give it without the dot, e.g. \"png\"", nameof(extension));
        lock (_lock)
            _byExtension[extension] = loader;
    }

    /// <summary>The loader of an extension, or null.</summary>
    public IAssetLoader? Find(string extension)
    {
        lock (_lock)
            return _byExtension.GetValueOrDefault(extension);
    }

    /// <summary>The extensions that have a loader, sorted.</summary>
    public IReadOnlyList<string> Extensions
    {
        get
        {
            lock (_lock)
                return _byExtension.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }
}
