/*
 * Serves assets out of the bundles of one built catalog. The constructor turns the catalog's
 * bundle lists into two lookups, asset path to bundle and folder to file names, which are not
 * changed afterwards. Resolve works on those lookups alone and opens no bundle; its result goes to
 * Read, which finds the owning bundle and gets a reader from Open. Open readers and the disposed
 * flag are shared between calls and guarded by one lock.
 */
namespace Platform.Content;

/// <summary>
/// The assets of a built catalog, read from its bundles. Addresses resolve by the loose rules (the path, a
/// catalog address, the path plus one extension) over the catalog's asset paths. A bundle is found (or
/// fetched) by <see cref="BundleStore"/> and opened on first use; its readers stay open until disposal.
/// </summary>
internal sealed class BuiltSource : IContentSource
{
    readonly BuiltCatalog _built;
    readonly BundleStore _store;
    readonly StreamProcessorRegistry _processors;
    readonly Dictionary<string, BuiltBundle> _bundleOf = new(StringComparer.Ordinal);
    /// <summary>
    /// Folder path to the file names directly in it, with "" for the root, so the one-extension
    /// rule scans a single folder.
    /// </summary>
    readonly Dictionary<string, List<string>> _folders = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the bundle's SHA-256, not its name.
    /// </summary>
    readonly Dictionary<string, BundleReader> _open = new(StringComparer.Ordinal);
    readonly object _lock = new();
    bool _disposed;

    public BuiltSource(BuiltCatalog built, BundleStore store, StreamProcessorRegistry processors)
    {
        _built = built;
        _store = store;
        _processors = processors;
        Catalog = ContentCatalog.From(built.Addresses, built.Labels);
        foreach (var bundle in built.Bundles)
        {
            foreach (var path in bundle.Assets)
            {
                // BuiltCatalog.Parse refuses an asset listed in two bundles, so with a parsed
                // catalog no path overwrites another here.
                _bundleOf[path] = bundle;
                int slash = path.LastIndexOf('/');
                var folder = slash < 0 ? "" : path[..slash];
                if (!_folders.TryGetValue(folder, out var names))
                    _folders[folder] = names = new List<string>();
                names.Add(path[(slash + 1)..]);
            }
        }
    }

    /// <summary>A source of another catalog over the same bundle store and processors.</summary>
    public BuiltSource WithCatalog(BuiltCatalog catalog) => new(catalog, _store, _processors);

    /// <summary>The catalog's version.</summary>
    public int Version => _built.Version;

    public ContentCatalog Catalog { get; }

    public ResolvedAddress Resolve(string address)
    {
        AddressResolver.CheckForm(address, address);
        if (TryPath(address, address, out var found))
            return found;
        if (Catalog.TryGetTarget(address, out var target))
        {
            // The target comes from catalog data, so it must pass the same form check as the
            // address. It is tried as a path only, never looked up as another catalog address.
            AddressResolver.CheckForm(address, target);
            if (TryPath(address, target, out found))
                return found;
            throw ContentException.At(address, $"was not found: the catalog names '{target}', which is in no bundle");
        }
        throw ContentException.At(address, "was not found");
    }

    public byte[] Read(string address, ResolvedAddress file)
    {
        // The file must come from this source's Resolve, since a path outside its catalog throws
        // here, before the try.
        var bundle = _bundleOf[file.RelativePath];
        try
        {
            return Open(bundle).Read(file.RelativePath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or KeyNotFoundException)
        {
            throw ContentException.At(address, $"({file.RelativePath} in bundle '{bundle.Name}') could not be read: {e.Message}", e);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            // Set under the lock so that an Open still fetching its bundle sees it and closes its
            // new reader instead of storing it.
            _disposed = true;
            foreach (var reader in _open.Values)
                reader.Dispose();
            _open.Clear();
        }
    }

    BundleReader Open(BuiltBundle bundle)
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_open.TryGetValue(bundle.Sha256, out var open))
                return open;
        }
        // Looked up before the bundle is located, so an unknown processor fails without a
        // download.
        IBundleStreamProcessor? processor = null;
        if (bundle.Processor is { } name)
            processor = _processors.Find(name) ?? throw new InvalidDataException($"its stream processor '{name}' is not known to this runtime");
        // Found or fetched outside the lock: a download may take a while and other bundles need not wait for it.
        string path = _store.Locate(bundle);
        var reader = BundleReader.Open(path, processor, bundle.Name);
        lock (_lock)
        {
            // Two threads may open the same bundle at once; the later one closes its own reader
            // and returns the stored one.
            if (_disposed || !_open.TryAdd(bundle.Sha256, reader))
            {
                reader.Dispose();
                ObjectDisposedException.ThrowIf(_disposed, this);
                return _open[bundle.Sha256];
            }
            return reader;
        }
    }

    bool TryPath(string address, string path, out ResolvedAddress found)
    {
        found = default;
        if (!_bundleOf.TryGetValue(path, out var bundle))
        {
            int slash = path.LastIndexOf('/');
            string folder = slash < 0 ? "" : path[..slash];
            string name = path[(slash + 1)..];
            if (name.Length == 0 || !_folders.TryGetValue(folder, out var names))
                return false;
            // For "icon", "icon.png" matches, but "icons.png", "icon." and "icon.tar.gz" do not.
            // Ordinal order keeps the ambiguity message the same from run to run.
            var matches = names.Where(n => n.Length > name.Length + 1 && n.StartsWith(name, StringComparison.Ordinal)
                && n[name.Length] == '.' && !n.AsSpan(name.Length + 1).Contains('.')).Order(StringComparer.Ordinal).ToList();
            if (matches.Count == 0)
                return false;
            if (matches.Count > 1)
                throw ContentException.At(address, $"is ambiguous: it could be {string.Join(" or ", matches.Select(m => $"'{(folder.Length == 0 ? m : $"{folder}/{m}")}'"))}");
            path = folder.Length == 0 ? matches[0] : $"{folder}/{matches[0]}";
            bundle = _bundleOf[path];
        }
        // The hash in the second value makes it differ when the same path comes from a bundle with
        // other bytes.
        found = new ResolvedAddress(path, $"{bundle.Sha256}:{path}", System.IO.Path.GetExtension(path).TrimStart('.'));
        return true;
    }
}
