using Platform.Content;

namespace Content.ResourceProviders;

/// <summary>The processor that reads and writes bundles through a <see cref="SeekableEncryptionStream"/>.</summary>
internal sealed class MaskStreamProcessor(byte mask) : IBundleStreamProcessor
{
    public Stream CreateReadStream(Stream input, string id) => new SeekableEncryptionStream(input, mask, leaveOpen: true);

    public Stream CreateWriteStream(Stream input, string id) => new SeekableEncryptionStream(input, mask, leaveOpen: true);
}
