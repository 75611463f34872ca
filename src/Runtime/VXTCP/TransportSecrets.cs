using System.Text;
using Engine;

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

    /// <summary>Reads and checks the secrets; throws naming the first missing or malformed setting.</summary>
    public static TransportSecrets FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string seed = settings.Require(CipherSeedSetting);
        if (seed.Length == 0)
        {
            throw new ArgumentException($"setting '{CipherSeedSetting}' must not be empty", nameof(settings));
        }
        return new TransportSecrets(Half(settings, AesKeyLowSetting), Half(settings, AesKeyHighSetting),
            Half(settings, AesIvLowSetting), Half(settings, AesIvHighSetting), seed);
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

    // The secrets in force: the installed ones, else those of the running engine's settings, read once.
    internal static TransportSecrets Current
    {
        get
        {
            lock (s_lock)
            {
                if (s_installed is null)
                {
                    if (!World.HasCurrent)
                    {
                        throw new InvalidOperationException("the transport secrets are not installed and no engine world holds settings to read them from");
                    }
                    s_installed = FromSettings(World.Current.App.Settings);
                }
                return s_installed;
            }
        }
    }

    static string Half(Settings settings, string key)
    {
        string value = settings.Require(key);
        if (value.Length != HalfLength || !Ascii.IsValid(value))
        {
            throw new ArgumentException($"setting '{key}' must be {HalfLength} ASCII characters", nameof(settings));
        }
        return value;
    }
}
