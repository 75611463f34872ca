namespace Platform.Content;

/// <summary>A built catalog that passed its checks, with its bytes, their SHA-256 and where it was read from.</summary>
internal sealed record LoadedCatalog(BuiltCatalog Catalog, byte[] Json, string Hash, string Origin)
{
    /// <summary>Reads and checks the catalog (and its signature) in <paramref name="folder"/>; throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static LoadedCatalog Read(string folder, CatalogVerifier verifier)
    {
        var path = Path.Combine(folder, BuiltCatalog.FileName);
        var json = File.ReadAllBytes(path);
        var sigPath = Path.Combine(folder, BuiltCatalog.SignatureFileName);
        var sig = File.Exists(sigPath) ? File.ReadAllBytes(sigPath) : null;
        return Check(json, sig, verifier, path);
    }

    /// <summary>Checks catalog bytes and their signature; throws <see cref="InvalidDataException"/> naming <paramref name="origin"/>.</summary>
    public static LoadedCatalog Check(byte[] json, byte[]? signature, CatalogVerifier verifier, string origin)
    {
        if (verifier.Check(json, signature) is { } problem)
            throw new InvalidDataException($"catalog {origin} was refused: {problem}");
        BuiltCatalog catalog;
        try
        {
            catalog = BuiltCatalog.Parse(json);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"catalog {origin} was refused: {e.Message}", e);
        }
        return new LoadedCatalog(catalog, json, BuiltCatalog.HashOf(json), origin);
    }
}
