/*
 * Builds transport settings from fixed strings and installs the secrets parsed from them, while
 * Key and Iv expose the same strings as raw bytes for tests that work with them directly.
 */
using Engine;
using VXTCP;

namespace Runtime.Tests.Base.Net.Support;

/// <summary>The development secrets of the tests, installed for every transport in the process.</summary>
public static class TestSecrets
{
    public const string KeyLow = "testKey0";
    public const string KeyHigh = "testKey1";
    public const string IvLow = "testIv00";
    public const string IvHigh = "testIv01";
    public const string Seed = "seed of the transport tests";

    /// <summary>
    /// Only the seed can vary; the key and IV settings stay the same for each caller.
    /// </summary>
    public static Settings Settings(string seed = Seed) => new([
        new(TransportSecrets.AesKeyLowSetting, KeyLow),
        new(TransportSecrets.AesKeyHighSetting, KeyHigh),
        new(TransportSecrets.AesIvLowSetting, IvLow),
        new(TransportSecrets.AesIvHighSetting, IvHigh),
        new(TransportSecrets.CipherSeedSetting, seed),
    ]);

    /// <summary>
    /// Low half first: 8 + 8 ASCII characters give 16 bytes.
    /// </summary>
    public static byte[] Key => System.Text.Encoding.ASCII.GetBytes(KeyLow + KeyHigh);

    public static byte[] Iv => System.Text.Encoding.ASCII.GetBytes(IvLow + IvHigh);

    public static void Install(string seed = Seed) => TransportSecrets.Install(TransportSecrets.FromSettings(Settings(seed)));
}
