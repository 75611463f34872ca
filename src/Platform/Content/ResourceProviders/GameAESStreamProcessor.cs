using System.Security.Cryptography;
using Platform.Content;

namespace Content.ResourceProviders;

/// <summary>
/// AES-128 in electronic-codebook mode with zero padding: the last block is filled with zeros, which decryption
/// leaves in place (the bundle index knows each entry's true length and cuts them).
/// </summary>
public sealed class GameAESStreamProcessor : IBundleStreamProcessor
{
    readonly byte[] _key;
    readonly object _lock = new();
    Aes? m_algorithm;

    /// <summary>A processor with the 16-byte key of the content build.</summary>
    public GameAESStreamProcessor(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != 16)
            throw new ArgumentException("the AES key must be 16 bytes", nameof(key));
        _key = (byte[])key.Clone();
    }

    /// <inheritdoc/>
    public Stream CreateReadStream(Stream input, string id) => AesCodebookStream.Reading(input, Algorithm());

    /// <inheritdoc/>
    public Stream CreateWriteStream(Stream input, string id) => AesCodebookStream.Writing(input, Algorithm());

    // Each stream gets an algorithm object of its own: one-shot cipher calls on a shared one are not thread-safe.
    Aes Algorithm()
    {
        var aes = Aes.Create();
        aes.Key = Shared().Key;
        return aes;
    }

    Aes Shared()
    {
        lock (_lock)
        {
            if (m_algorithm is null)
            {
                var aes = Aes.Create();
                aes.Key = _key;
                aes.Mode = CipherMode.ECB;
                aes.Padding = PaddingMode.Zeros;
                // Codebook mode uses no vector; the algorithm object still wants one block of it.
                aes.IV = RandomNumberGenerator.GetBytes(16);
                m_algorithm = aes;
            }
            return m_algorithm;
        }
    }
}
