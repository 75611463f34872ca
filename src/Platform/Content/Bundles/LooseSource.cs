/*
 * Serves content straight from a folder on disk: the resolver turns an address into a path, and
 * the read loads that whole file.
 */
namespace Platform.Content;

/// <summary>Files of a content folder, found by the loose address rules.</summary>
internal sealed class LooseSource(string root, ContentCatalog catalog) : IContentSource
{
    readonly AddressResolver _resolver = new(root, catalog);

    public ContentCatalog Catalog => catalog;

    public ResolvedAddress Resolve(string address) => _resolver.Resolve(address);

    public byte[] Read(string address, ResolvedAddress file)
    {
        try
        {
            return File.ReadAllBytes(file.FullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures become content errors naming the address; other
            // exceptions pass through.
            throw ContentException.At(address, $"({file.RelativePath}) could not be read: {e.Message}", e);
        }
    }

    public void Dispose()
    {
    }
}
