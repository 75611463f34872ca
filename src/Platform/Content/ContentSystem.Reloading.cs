using Engine;

namespace Platform.Content;

// Changed files of loose content put into the assets loaded from them, in place, for a host that watches the folder.
public sealed partial class ContentSystem
{
    /// <summary>
    /// Puts the changed file at <paramref name="address"/> into the asset loaded from it, in place, so that every
    /// holder sees the new version; what the new version depends on is loaded, and what only the old one held is
    /// given back. False when nothing of that file is loaded: the next load reads it afresh anyway. A file that is
    /// gone, cannot be read or built, or is of a kind that is not replaced while loaded throws a
    /// <see cref="ContentException"/> naming the address, and the loaded asset stays as it was. Loose content only.
    /// </summary>
    public bool Reload(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        CheckUsable();
        if (IsBuilt)
            throw new InvalidOperationException("built content is not reloaded: its bundles do not change under a running game");
        var resolved = Volatile.Read(ref _source).Resolve(address);
        if (_cache.ByPath(resolved.FullPath) is not { } entry)
            return false;
        if (!entry.Loader.CanReplace)
            throw ContentException.At(address, $"({entry.RelativePath}) is loaded as a {entry.Asset.GetType().Name}, which is not replaced while the game runs; restart to see the change");
        var job = ReadNow(address);
        if (job.Error is { } error)
            throw error;
        var dependencies = new List<AssetEntry>();
        object fresh;
        _holders.Push(dependencies);
        try
        {
            fresh = job.Loader!.Create(job.Decoded!, new AssetBuildContext(this, address, job.Resolved.RelativePath));
            entry.Loader.Replace(entry.Asset, fresh);
        }
        catch (Exception e)
        {
            _cache.ReleaseAll(dependencies);
            if (e is ContentException c && c.Address == address)
                throw;
            throw ContentException.At(address, $"({job.Resolved.RelativePath}) could not be built: {e.Message}", e);
        }
        finally
        {
            _holders.Pop();
        }
        var previous = entry.Dependencies.ToList();
        entry.Dependencies.Clear();
        entry.Dependencies.AddRange(dependencies);
        _cache.ReleaseAll(previous);
        // The fresh build only carried the new version; the loaded asset holds it now.
        if (!ReferenceEquals(fresh, entry.Asset) && fresh is EngineObject engineObject)
            EngineObject.DestroyNow(engineObject);
        return true;
    }
}
