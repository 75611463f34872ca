namespace Platform.Content;

/// <summary>
/// Finds the file of a bundle: in the cache (by hash), else in the shipped content when the shipped catalog has
/// the same bundle, else it downloads it from the content server into the cache, checked against its hash.
/// Thread-safe; two reads that need the same missing bundle share one download.
/// </summary>
internal sealed class BundleStore(string? shippedFolder, LoadedCatalog? shipped, ContentCache? cache, Uri? server, HttpDownloader? downloader, Action<string> warn)
{
    readonly object _lock = new();
    readonly Dictionary<string, object> _downloads = new(StringComparer.Ordinal);

    /// <summary>True when the bundle's file is on this machine.</summary>
    public bool IsLocal(BuiltBundle bundle) => LocalPath(bundle) is not null;

    /// <summary>The path of the bundle's file, downloading it first when it is not here; throws <see cref="IOException"/>.</summary>
    public string Locate(BuiltBundle bundle) => LocalPath(bundle) ?? Fetch(bundle, null, CancellationToken.None);

    /// <summary>Downloads the bundle into the cache unless it is here already; <paramref name="progress"/> hears the bytes held.</summary>
    public string Fetch(BuiltBundle bundle, Action<long>? progress, CancellationToken cancel)
    {
        if (cache is null || server is null || downloader is null)
            throw new IOException($"bundle '{bundle.Name}' is not on this machine and no content server is set");
        object gate;
        lock (_lock)
        {
            if (!_downloads.TryGetValue(bundle.Sha256, out gate!))
                _downloads[bundle.Sha256] = gate = new object();
        }
        lock (gate)
        {
            if (LocalPath(bundle) is { } here)
                return here;
            var url = new Uri(server, $"{BuiltCatalog.BundleFolder}/{Uri.EscapeDataString(bundle.Name)}");
            var part = cache.PartPath(bundle.Sha256);
            try
            {
                downloader.Download(url, part, bundle.Size, bundle.Sha256, progress, cancel);
            }
            catch (IOException e)
            {
                warn($"bundle '{bundle.Name}' was not downloaded: {e.Message}");
                throw;
            }
            var path = cache.BundlePath(bundle.Sha256);
            File.Move(part, path, overwrite: true);
            return path;
        }
    }

    string? LocalPath(BuiltBundle bundle)
    {
        if (cache is not null)
        {
            var cached = cache.BundlePath(bundle.Sha256);
            if (File.Exists(cached) && new FileInfo(cached).Length == bundle.Size)
                return cached;
        }
        if (shippedFolder is not null && shipped is not null
            && shipped.Catalog.Bundles.Any(b => b.Name == bundle.Name && string.Equals(b.Sha256, bundle.Sha256, StringComparison.OrdinalIgnoreCase)))
        {
            var path = Path.Combine(shippedFolder, BuiltCatalog.BundleFolder, bundle.Name);
            if (File.Exists(path) && new FileInfo(path).Length == bundle.Size)
                return path;
        }
        return null;
    }
}
