using System.Globalization;
using System.Text;
using Engine;
using Platform.Content;

namespace Content.ResourceProviders;

/// <summary>
/// The secrets of the content build, read from settings that the content tool and the runtime share: the AES
/// key of <see cref="GameAESStreamProcessor"/>, the password and salt of <see cref="AESStreamProcessorWithSeek"/>
/// and the mask of <see cref="SeekableEncryptionStream"/>. No value is ever printed; errors name the key only.
/// </summary>
public sealed class BundleSecrets
{
    /// <summary>Setting of the 16 ASCII characters of the AES key.</summary>
    public const string AesKeySetting = "content.aesKey";

    /// <summary>Setting of the 8-letter password of the seekable AES stream.</summary>
    public const string PasswordSetting = "content.password";

    /// <summary>Setting of the salt of the seekable AES stream: 16 bytes as 32 hexadecimal digits.</summary>
    public const string SaltSetting = "content.salt";

    /// <summary>Setting of the one-byte mask: a number from 1 to 255, decimal or with a 0x prefix.</summary>
    public const string MaskSetting = "content.mask";

    BundleSecrets(byte[] aesKey, string password, byte[] salt, byte mask)
    {
        AesKey = aesKey;
        Password = password;
        Salt = salt;
        Mask = mask;
    }

    internal byte[] AesKey { get; }

    internal string Password { get; }

    internal byte[] Salt { get; }

    internal byte Mask { get; }

    /// <summary>Reads and checks the secrets; throws naming the first missing or malformed setting.</summary>
    public static BundleSecrets FromSettings(Settings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        string key = settings.Require(AesKeySetting);
        if (key.Length != 16 || !Ascii.IsValid(key))
            throw Bad(AesKeySetting, "must be 16 ASCII characters");
        string password = settings.Require(PasswordSetting);
        if (password.Length != 8 || !password.All(char.IsAsciiLetter))
            throw Bad(PasswordSetting, "must be 8 letters");
        string saltText = settings.Require(SaltSetting);
        byte[] salt;
        try
        {
            salt = Convert.FromHexString(saltText);
        }
        catch (FormatException)
        {
            throw Bad(SaltSetting, "must be 32 hexadecimal digits");
        }
        if (salt.Length != 16)
            throw Bad(SaltSetting, "must be 32 hexadecimal digits");
        string maskText = settings.Require(MaskSetting);
        bool hex = maskText.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        if (!int.TryParse(hex ? maskText[2..] : maskText, hex ? NumberStyles.AllowHexSpecifier : NumberStyles.None, CultureInfo.InvariantCulture, out int mask)
            || mask is < 1 or > 255)
            throw Bad(MaskSetting, "must be a number from 1 to 255");
        return new BundleSecrets(Encoding.ASCII.GetBytes(key), password, salt, (byte)mask);
    }

    /// <summary>Registers the four processors made from these secrets under their type names; <paramref name="log"/> gets info lines.</summary>
    public void RegisterProcessors(StreamProcessorRegistry registry, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(new GameAESStreamProcessor(AesKey));
        registry.Register(new GZipDataStreamProc());
        registry.Register(new AESStreamProcessorWithSeek(Password, Salt, log));
        registry.Register(typeof(SeekableEncryptionStream).FullName!, new MaskStreamProcessor(Mask));
    }

    static ArgumentException Bad(string key, string problem) => new($"setting '{key}' {problem}", "settings");
}
