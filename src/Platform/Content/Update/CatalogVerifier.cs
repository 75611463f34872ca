using System.Security.Cryptography;

namespace Platform.Content;

/// <summary>
/// Checks catalogs against the ECDSA P-256 public key of the content build, when one is configured: a catalog
/// without a valid signature (SHA-256, DER encoded) is refused. Without a key every catalog passes.
/// </summary>
public sealed class CatalogVerifier
{
    readonly ECDsa? _key;

    /// <summary>A verifier with <paramref name="publicKeyPem"/> (a PEM public key), or none when it is null.</summary>
    public CatalogVerifier(string? publicKeyPem)
    {
        if (publicKeyPem is null)
            return;
        _key = ECDsa.Create();
        try
        {
            _key.ImportFromPem(publicKeyPem);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"the catalog public key is not a PEM key: {e.Message}", nameof(publicKeyPem));
        }
        if (_key.KeySize != 256)
            throw new ArgumentException("the catalog public key must be an ECDSA P-256 key", nameof(publicKeyPem));
    }

    /// <summary>True when catalogs must be signed.</summary>
    public bool Required => _key is not null;

    /// <summary>Null when <paramref name="catalog"/> may be used, else why not.</summary>
    public string? Check(byte[] catalog, byte[]? signature)
    {
        if (_key is null)
            return null;
        if (signature is null)
            return "it is not signed";
        return _key.VerifyData(catalog, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)
            ? null
            : "its signature does not match the configured public key";
    }

    /// <summary>Signs <paramref name="catalog"/> with a PEM private key, as the content tool does.</summary>
    public static byte[] Sign(byte[] catalog, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        if (key.KeySize != 256)
            throw new ArgumentException("the signing key must be an ECDSA P-256 key", nameof(privateKeyPem));
        return key.SignData(catalog, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }
}
