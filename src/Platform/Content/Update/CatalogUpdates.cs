using System.Globalization;

namespace Platform.Content;

/// <summary>
/// The update service of built content. The check fetches the server's hash file (version and SHA-256 of its
/// catalog); the update fetches that catalog, checks its hash and signature, downloads every bundle it names
/// that is not here yet, and only then stores it in the cache and puts it in force. Anything that fails is
/// logged and discarded, and the catalog in force stays.
/// </summary>
internal sealed class CatalogUpdates(ContentSystem content, Uri? server, ContentCache? cache, HttpDownloader? downloader,
    CatalogVerifier verifier, BundleStore store) : IContentUpdateService
{
    /// <summary>The name under which the check reports the built catalog.</summary>
    public const string CatalogName = "built-catalog";

    const int MaxCatalogBytes = 16 << 20;
    const int MaxSmallFile = 64 << 10;
    const float CatalogShare = 0.05f;

    (int Version, string Hash)? _remote;

    public UpdateOperation Initialize() => Run("initialise content", _ =>
    {
        if (cache is not null)
            Directory.CreateDirectory(cache.Folder);
        return null;
    });

    public UpdateOperation CheckForCatalogUpdates() => Run("check catalogs", op =>
    {
        if (server is null || downloader is null)
            return Array.Empty<string>();
        var url = new Uri(server, BuiltCatalog.HashFileName);
        var text = System.Text.Encoding.ASCII.GetString(downloader.Fetch(url, MaxSmallFile, op.Cancellation)).Trim();
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int version)
            || parts[1].Length != 64 || !parts[1].All(Uri.IsHexDigit))
            throw new InvalidDataException($"{url} is not a catalog hash file (version, a space, a SHA-256)");
        _remote = (version, parts[1].ToLowerInvariant());
        return version > content.CatalogVersion ? new[] { CatalogName } : Array.Empty<string>();
    });

    public UpdateOperation UpdateCatalogs(IReadOnlyList<string> catalogs)
    {
        ArgumentNullException.ThrowIfNull(catalogs);
        var wanted = catalogs.ToArray();
        return Run("update catalogs", op =>
        {
            if (!wanted.Contains(CatalogName) || server is null || downloader is null || cache is null)
                return null;
            var url = new Uri(server, BuiltCatalog.FileName);
            var json = downloader.Fetch(url, MaxCatalogBytes, op.Cancellation);
            byte[]? signature = verifier.Required
                ? downloader.Fetch(new Uri(server, BuiltCatalog.SignatureFileName), MaxSmallFile, op.Cancellation)
                : null;
            if (_remote is { } remote && BuiltCatalog.HashOf(json) != remote.Hash)
                throw new InvalidDataException($"catalog {url} was refused: its SHA-256 is not the one its hash file names");
            var loaded = LoadedCatalog.Check(json, signature, verifier, url.ToString());
            op.Report(CatalogShare);
            if (loaded.Catalog.Version <= content.CatalogVersion)
                return null;
            var missing = loaded.Catalog.Bundles.Where(b => !store.IsLocal(b)).ToList();
            long total = Math.Max(1, missing.Sum(b => b.Size));
            long done = 0;
            foreach (var bundle in missing)
            {
                long before = done;
                store.Fetch(bundle, have => op.Report(CatalogShare + (1 - CatalogShare) * (before + have) / total), op.Cancellation);
                done += bundle.Size;
            }
            op.Cancellation.ThrowIfCancellationRequested();
            cache.Commit(loaded, signature);
            content.UseCatalog(loaded);
            return null;
        });
    }

    UpdateOperation Run(string name, Func<UpdateOperation, object?> work) => UpdateOperation.Run(name, op =>
    {
        try
        {
            return work(op);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            content.World.Log.Warning($"content update: {name} failed: {e.Message}");
            throw;
        }
    });
}
