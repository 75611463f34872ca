namespace Platform.Content;

/// <summary>How a content system opens built content: the processors, the cache, the server and the catalog key.</summary>
public sealed class ContentOptions
{
    /// <summary>Worker threads that read files; 0 picks a number from the processor count.</summary>
    public int Readers { get; init; }

    /// <summary>The stream processors that built catalogs may name.</summary>
    public StreamProcessorRegistry Processors { get; init; } = new();

    /// <summary>Where downloaded catalogs and bundles are kept; null keeps none (and updates nothing).</summary>
    public string? CacheFolder { get; init; }

    /// <summary>The content server's base address (the folder the content tool built); null updates nothing.</summary>
    public Uri? Server { get; init; }

    /// <summary>The PEM public key (ECDSA P-256) catalogs must be signed with; null accepts unsigned catalogs.</summary>
    public string? CatalogPublicKey { get; init; }

    /// <summary>How long one request to the content server may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
