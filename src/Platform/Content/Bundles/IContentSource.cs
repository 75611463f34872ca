namespace Platform.Content;

/// <summary>Where the content system's files come from: a loose folder or the bundles of a built catalog. Thread-safe.</summary>
internal interface IContentSource : IDisposable
{
    /// <summary>The catalog of labels and extra addresses.</summary>
    ContentCatalog Catalog { get; }

    /// <summary>The file an address stands for; throws a <see cref="ContentException"/> naming the address.</summary>
    ResolvedAddress Resolve(string address);

    /// <summary>The bytes of a resolved file; throws a <see cref="ContentException"/> naming the address.</summary>
    byte[] Read(string address, ResolvedAddress file);
}
