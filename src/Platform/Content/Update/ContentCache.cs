namespace Platform.Content;

/// <summary>
/// The folder where downloaded catalogs and bundles are kept. Everything arrives in its temporary folder first
/// and is moved into place only once it has been checked, so nothing half-written is ever in use. Catalogs are
/// stored by hash, and a small pointer file, replaced in one move, names the current one: a failed update leaves
/// the last good catalog in force.
/// </summary>
internal sealed class ContentCache
{
    const string CurrentFile = "current";

    public ContentCache(string folder)
    {
        Folder = Path.GetFullPath(folder);
        Directory.CreateDirectory(Path.Combine(Folder, "catalogs"));
        Directory.CreateDirectory(Path.Combine(Folder, BuiltCatalog.BundleFolder));
        Directory.CreateDirectory(Path.Combine(Folder, "tmp"));
    }

    public string Folder { get; }

    /// <summary>Where a checked bundle with this SHA-256 is kept.</summary>
    public string BundlePath(string sha256) => Path.Combine(Folder, BuiltCatalog.BundleFolder, sha256.ToLowerInvariant() + ".bundle");

    /// <summary>Where a download of that bundle collects its bytes.</summary>
    public string PartPath(string sha256) => Path.Combine(Folder, "tmp", sha256.ToLowerInvariant() + ".part");

    /// <summary>The current cached catalog when there is one that passes its checks; a bad one is logged through <paramref name="warn"/>.</summary>
    public LoadedCatalog? TryLoad(CatalogVerifier verifier, Action<string> warn)
    {
        var pointer = Path.Combine(Folder, CurrentFile);
        if (!File.Exists(pointer))
            return null;
        try
        {
            var hash = File.ReadAllText(pointer).Trim();
            if (hash.Length != 64 || !hash.All(Uri.IsHexDigit))
                throw new InvalidDataException("its pointer file is damaged");
            var folder = Path.Combine(Folder, "catalogs", hash);
            var loaded = LoadedCatalog.Read(folder, verifier);
            if (loaded.Hash != hash)
                throw new InvalidDataException("the cached catalog does not have the hash it is stored under");
            return loaded;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            warn($"content cache '{Folder}': the cached catalog is not used: {e.Message}");
            return null;
        }
    }

    /// <summary>Stores a checked catalog and makes it the current one.</summary>
    public void Commit(LoadedCatalog catalog, byte[]? signature)
    {
        var folder = Path.Combine(Folder, "catalogs", catalog.Hash);
        var staging = Path.Combine(Folder, "tmp", catalog.Hash + ".catalog");
        if (Directory.Exists(staging))
            Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        WriteDurably(Path.Combine(staging, BuiltCatalog.FileName), catalog.Json);
        if (signature is not null)
            WriteDurably(Path.Combine(staging, BuiltCatalog.SignatureFileName), signature);
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
        Directory.Move(staging, folder);
        var pointer = Path.Combine(Folder, "tmp", CurrentFile);
        WriteDurably(pointer, System.Text.Encoding.ASCII.GetBytes(catalog.Hash));
        File.Move(pointer, Path.Combine(Folder, CurrentFile), overwrite: true);
    }

    static void WriteDurably(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }
}
