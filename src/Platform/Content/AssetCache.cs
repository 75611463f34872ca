using Engine;

namespace Platform.Content;

/// <summary>
/// The loaded assets, found by address, by real file path and by the asset object, with a reference count each.
/// An asset unloads when its count drops to zero: it is forgotten, its dependencies are released, its loader
/// undoes what it did, and it is destroyed (an engine object) or disposed. Main thread only.
/// </summary>
internal sealed class AssetCache(Action<Exception, string> logError)
{
    readonly Dictionary<string, AssetEntry> _byPath = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetEntry> _byAddress = new(StringComparer.Ordinal);
    readonly Dictionary<object, AssetEntry> _byAsset = new(ReferenceEqualityComparer.Instance);

    public int Count => _byPath.Count;

    public AssetEntry? ByAddress(string address) => _byAddress.GetValueOrDefault(address);

    public AssetEntry? ByPath(string fullPath) => _byPath.GetValueOrDefault(fullPath);

    public AssetEntry? ByAsset(object asset) => _byAsset.GetValueOrDefault(asset);

    /// <summary>Adds a freshly built asset with no holders; acquire it or drop it before the frame ends.</summary>
    public void Add(AssetEntry entry)
    {
        _byPath.Add(entry.FullPath, entry);
        _byAsset[entry.Asset] = entry;
    }

    /// <summary>Notes that <paramref name="address"/> leads to <paramref name="entry"/>, for quick lookups.</summary>
    public void Remember(string address, AssetEntry entry)
    {
        if (_byAddress.TryAdd(address, entry))
            entry.Addresses.Add(address);
    }

    public void Acquire(AssetEntry entry) => entry.References++;

    public void Release(AssetEntry entry)
    {
        if (entry.References <= 0)
            return;
        if (--entry.References == 0)
            Unload(entry);
    }

    public void ReleaseAll(List<AssetEntry> entries)
    {
        foreach (var e in entries)
            Release(e);
        entries.Clear();
    }

    /// <summary>Unloads an entry nobody acquired.</summary>
    public void DropIfUnused(AssetEntry entry)
    {
        if (entry.References == 0 && _byPath.GetValueOrDefault(entry.FullPath) == entry)
            Unload(entry);
    }

    /// <summary>Unloads everything, whatever the counts; used when the content system shuts down.</summary>
    public void Clear()
    {
        foreach (var entry in _byPath.Values.ToArray())
            Free(entry);
        _byPath.Clear();
        _byAddress.Clear();
        _byAsset.Clear();
    }

    void Unload(AssetEntry entry)
    {
        _byPath.Remove(entry.FullPath);
        _byAsset.Remove(entry.Asset);
        foreach (var address in entry.Addresses)
            _byAddress.Remove(address);
        ReleaseAll(entry.Dependencies);
        Free(entry);
    }

    void Free(AssetEntry entry)
    {
        try
        {
            entry.Loader.Unload(entry.Asset);
            if (entry.Asset is EngineObject engineObject)
                EngineObject.DestroyNow(engineObject);
            else if (entry.Asset is IDisposable disposable)
                disposable.Dispose();
        }
        catch (Exception e)
        {
            logError(e, $"unloading content '{entry.RelativePath}'");
        }
    }
}
