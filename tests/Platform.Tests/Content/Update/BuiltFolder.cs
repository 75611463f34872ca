using System.Text;
using Platform.Content;

namespace Platform.Tests.Content.Update;

/// <summary>Writes built content as the content tool does: gzip bundles of text files, a catalog of a version, its hash file and optionally its signature.</summary>
public static class BuiltFolder
{
    public const string Gzip = "Content.ResourceProviders.GZipDataStreamProc";

    /// <summary>Writes bundles of <paramref name="files"/> (bundle name to path and text) into <paramref name="folder"/> with a catalog of <paramref name="version"/>.</summary>
    public static BuiltCatalog Write(string folder, int version, Dictionary<string, Dictionary<string, string>> files, string? signingKeyPem = null)
    {
        var registry = Bundles.TestSecrets.Registry();
        Directory.CreateDirectory(Path.Combine(folder, BuiltCatalog.BundleFolder));
        var catalog = new BuiltCatalog { Version = version };
        foreach (var (bundle, entries) in files)
        {
            var path = Path.Combine(folder, BuiltCatalog.BundleFolder, bundle);
            using (var output = File.Create(path))
            using (var writer = new BundleWriter(output, registry.Find(Gzip), bundle))
            {
                foreach (var (name, text) in entries)
                    writer.Add(name, Encoding.UTF8.GetBytes(text));
                writer.Finish();
            }
            var bytes = File.ReadAllBytes(path);
            catalog.Bundles.Add(new BuiltBundle { Name = bundle, Processor = Gzip, Sha256 = BuiltCatalog.HashOf(bytes), Size = bytes.Length, Assets = entries.Keys.ToArray() });
        }
        var json = catalog.ToJson();
        File.WriteAllBytes(Path.Combine(folder, BuiltCatalog.FileName), json);
        File.WriteAllText(Path.Combine(folder, BuiltCatalog.HashFileName), BuiltCatalog.HashFileText(version, json));
        if (signingKeyPem is not null)
            File.WriteAllBytes(Path.Combine(folder, BuiltCatalog.SignatureFileName), CatalogVerifier.Sign(json, signingKeyPem));
        return catalog;
    }
}
