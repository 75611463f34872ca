using Content.ResourceProviders;
using Engine;
using Platform.Content;

namespace Game;

/// <summary>
/// The content system's options from the runtime settings: the bundle secrets that give the stream processors
/// their keys, the content server ("content.server"), the catalog's public key ("content.publicKey", PEM) and
/// the cache in the persistent data folder.
/// </summary>
public static class ContentSettings
{
    /// <summary>Setting of the content server's base address.</summary>
    public const string ServerSetting = "content.server";

    /// <summary>Setting of the PEM public key that built catalogs must be signed with.</summary>
    public const string PublicKeySetting = "content.publicKey";

    /// <summary>The cache folder's name in the persistent data folder.</summary>
    public const string CacheFolderName = "content-cache";

    /// <summary>
    /// The options for <paramref name="world"/>'s settings and the content in <paramref name="contentDir"/>; throws
    /// <see cref="StartupException"/> naming a bad setting that built content would use.
    /// </summary>
    public static ContentOptions Options(World world, string contentDir)
    {
        if (!File.Exists(Path.Combine(contentDir, BuiltCatalog.FileName)))
            return new ContentOptions();
        var settings = world.App.Settings;
        var processors = new StreamProcessorRegistry();
        processors.Register(new GZipDataStreamProc());
        try
        {
            BundleSecrets.FromSettings(settings).RegisterProcessors(processors, id => world.Log.Info(id));
        }
        catch (Exception e) when (e is ArgumentException or KeyNotFoundException or InvalidOperationException)
        {
            // Loose content needs no secrets; built content that names a keyed processor then fails with its name.
            world.Log.Info($"content: bundles stored through keyed processors cannot be read: {e.Message}");
        }
        Uri? server = null;
        if (settings.TryGet(ServerSetting, out var address) && address.Length > 0)
        {
            if (!Uri.TryCreate(address.EndsWith('/') ? address : address + "/", UriKind.Absolute, out server) || server.Scheme is not ("http" or "https"))
                throw new StartupException($"setting '{ServerSetting}' must be an http or https address");
        }
        string? key = settings.TryGet(PublicKeySetting, out var pem) && pem.Length > 0 ? pem : null;
        return new ContentOptions
        {
            Processors = processors,
            Server = server,
            CatalogPublicKey = key,
            CacheFolder = Path.Combine(world.App.DataPath, CacheFolderName),
        };
    }
}
