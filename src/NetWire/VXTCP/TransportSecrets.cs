using System.Text;

namespace VXTCP;

/// <summary>
/// The managed transport's secrets, read from the runtime settings: the four 8-character halves of the AES key
/// and IV and the seed from which the framing's cipher material is derived. The client and the game server read
/// the same settings. No value is ever printed; errors name the key only.
/// </summary>
public sealed class TransportSecrets
{
    /// <summary>Setting of the first 8 characters of the AES key.</summary>
    public const string AesKeyLowSetting = "net.aesKeyLow";

    /// <summary>Setting of the last 8 characters of the AES key.</summary>
    public const string AesKeyHighSetting = "net.aesKeyHigh";

    /// <summary>Setting of the first 8 characters of the AES IV.</summary>
    public const string AesIvLowSetting = "net.aesIvLow";

    /// <summary>Setting of the last 8 characters of the AES IV.</summary>
    public const string AesIvHighSetting = "net.aesIvHigh";

    /// <summary>Setting of the text the checksum table, substitution table, round keys and constants come from.</summary>
    public const string CipherSeedSetting = "net.cipherSeed";

    const int HalfLength = 8;
    static readonly object s_lock = new();
    static TransportSecrets? s_installed;

    TransportSecrets(string keyLow, string keyHigh, string ivLow, string ivHigh, string cipherSeed)
    {
        KeyLow = keyLow;
        KeyHigh = keyHigh;
        IvLow = ivLow;
        IvHigh = ivHigh;
        CipherSeed = cipherSeed;
    }

    internal string KeyLow { get; }

    internal string KeyHigh { get; }

    internal string IvLow { get; }

    internal string IvHigh { get; }

    internal string CipherSeed { get; }

    /// <summary>
    /// Reads and checks the secrets through lookup, which gives a setting's value or null when it has none;
    /// throws naming the first missing or malformed setting.
    /// </summary>
    public static TransportSecrets FromLookup(Func<string, string?> lookup)
    {
        ArgumentNullException.ThrowIfNull(lookup);
        string seed = Require(lookup, CipherSeedSetting);
        if (seed.Length == 0)
        {
            throw new ArgumentException($"setting '{CipherSeedSetting}' must not be empty", nameof(lookup));
        }
        return new TransportSecrets(Half(lookup, AesKeyLowSetting), Half(lookup, AesKeyHighSetting),
            Half(lookup, AesIvLowSetting), Half(lookup, AesIvHighSetting), seed);
    }

    /// <summary>Makes these secrets the ones every later frame uses; the derived tables and AES arrays are rebuilt.</summary>
    public static void Install(TransportSecrets secrets)
    {
        ArgumentNullException.ThrowIfNull(secrets);
        lock (s_lock)
        {
            s_installed = secrets;
            Encrypt.Forget();
            Aes_Key_IV.Forget();
        }
    }

    // Where the secrets come from when none were installed; the client reads them from the running engine's
    // settings. It gives null when there is nowhere to read them from.
    internal static Func<TransportSecrets?>? Fallback { get; set; }

    // The secrets in force: the installed ones, else those of the fallback, read once.
    internal static TransportSecrets Current
    {
        get
        {
            lock (s_lock)
            {
                s_installed ??= Fallback?.Invoke()
                    ?? throw new InvalidOperationException("the transport secrets are not installed and no engine world holds settings to read them from");
                return s_installed;
            }
        }
    }

    static string Require(Func<string, string?> lookup, string key) =>
        lookup(key) ?? throw new KeyNotFoundException($"setting '{key}' is not set");

    static string Half(Func<string, string?> lookup, string key)
    {
        string value = Require(lookup, key);
        if (value.Length != HalfLength || !Ascii.IsValid(value))
        {
            throw new ArgumentException($"setting '{key}' must be {HalfLength} ASCII characters", nameof(lookup));
        }
        return value;
    }
}
