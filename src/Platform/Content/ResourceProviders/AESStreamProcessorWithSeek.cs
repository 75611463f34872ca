using System.Security.Cryptography;
using System.Text;
using Platform.Content;

namespace Content.ResourceProviders;

/// <summary>
/// A seekable AES stream keyed by a password: the key is derived from the password and the salt (PBKDF2 with
/// SHA-256), and each stream runs AES-128 in counter mode from a random starting block stored in its first 16
/// bytes, so no two bundles share a key stream and reading may start anywhere.
/// </summary>
public sealed class AESStreamProcessorWithSeek : IBundleStreamProcessor
{
    /// <summary>Rounds of the key derivation; the tool and the runtime must agree on it.</summary>
    public const int DerivationRounds = 10_000;

    readonly string password;
    readonly byte[] salt;
    readonly byte[] _key;
    readonly Action<string>? _log;

    /// <summary>A processor with the password and the 16-byte salt of the content build; <paramref name="log"/> hears which bundle is opened.</summary>
    public AESStreamProcessorWithSeek(string password, byte[] salt, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        if (salt.Length != 16)
            throw new ArgumentException("the salt must be 16 bytes", nameof(salt));
        this.password = password;
        this.salt = (byte[])salt.Clone();
        _key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(this.password), this.salt, DerivationRounds, HashAlgorithmName.SHA256, 16);
        _log = log;
    }

    /// <inheritdoc/>
    public Stream CreateReadStream(Stream input, string id)
    {
        _log?.Invoke(id);
        return AesCounterStream.Open(input, _key);
    }

    /// <inheritdoc/>
    public Stream CreateWriteStream(Stream input, string id)
    {
        _log?.Invoke(id);
        return AesCounterStream.Create(input, _key);
    }
}
