using Content.ResourceProviders;
using Engine;
using Platform.Content;

namespace Platform.Tests.Content.Bundles;

/// <summary>Bundle secrets of the tests, made the way the runtime makes them: from settings.</summary>
public static class TestSecrets
{
    public const string AesKey = "test0bundle0key0";
    public const string Password = "testword";
    public const string Salt = "00112233445566778899aabbccddeeff";
    public const byte Mask = 0x5C;

    public static Settings Settings { get; } = new(new Dictionary<string, string>
    {
        [BundleSecrets.AesKeySetting] = AesKey,
        [BundleSecrets.PasswordSetting] = Password,
        [BundleSecrets.SaltSetting] = Salt,
        [BundleSecrets.MaskSetting] = $"0x{Mask:X2}",
    });

    /// <summary>A registry with the four processors of these secrets.</summary>
    public static StreamProcessorRegistry Registry()
    {
        var registry = new StreamProcessorRegistry();
        BundleSecrets.FromSettings(Settings).RegisterProcessors(registry);
        return registry;
    }

    /// <summary>The type names of the four processors, for theories over each of them.</summary>
    public static TheoryData<string> ProcessorNames => new()
    {
        typeof(GameAESStreamProcessor).FullName!,
        typeof(GZipDataStreamProc).FullName!,
        typeof(AESStreamProcessorWithSeek).FullName!,
        typeof(SeekableEncryptionStream).FullName!,
    };

    /// <summary>Bytes that do not repeat in any short period, so a shifted read shows.</summary>
    public static byte[] Data(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
