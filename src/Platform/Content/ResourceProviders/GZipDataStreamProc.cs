using System.IO.Compression;
using Platform.Content;

namespace Content.ResourceProviders;

/// <summary>Gzip: bundles stored compressed, readable by any gzip tool.</summary>
public sealed class GZipDataStreamProc : IBundleStreamProcessor
{
    /// <inheritdoc/>
    public Stream CreateReadStream(Stream input, string id) => new GZipStream(input, CompressionMode.Decompress, leaveOpen: true);

    /// <inheritdoc/>
    public Stream CreateWriteStream(Stream input, string id) => new GZipStream(input, CompressionLevel.Optimal, leaveOpen: true);
}
