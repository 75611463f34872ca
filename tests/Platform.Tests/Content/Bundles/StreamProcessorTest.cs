/*
 * Checks the stream processors that transform bundle bytes: the one-byte mask, AES in codebook
 * mode, seekable AES in counter mode, and gzip. Encrypt runs plain bytes through a processor's
 * write stream, and the tests then read the result back, look at its layout, or hand it to the
 * openssl or gzip command as an independent judge. The last theory covers the settings from which
 * the secrets are made.
 */
using System.Security.Cryptography;
using System.Text;
using Content.ResourceProviders;
using Engine;
using Tests.Shared;

namespace Platform.Tests.Content.Bundles;

public class StreamProcessorTest
{
    /// <summary>
    /// The mask is applied by XOR, so applying it again restores the plain bytes. A stream moved to
    /// 4099 must return the same last 901 bytes as one that was read from the start.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(4099)]
    public void MaskedStreamReadAfterSeekMatchesAFullReadAtThatPosition(int position)
    {
        var plain = TestSecrets.Data(5000);
        var masked = plain.Select(b => (byte)(b ^ TestSecrets.Mask)).ToArray();
        using var full = new SeekableEncryptionStream(new MemoryStream(masked), TestSecrets.Mask);
        var all = new byte[plain.Length];
        full.ReadExactly(all);
        using var seeked = new SeekableEncryptionStream(new MemoryStream(masked), TestSecrets.Mask);
        Assert.Equal(position, seeked.Seek(position, SeekOrigin.Begin));
        var rest = new byte[plain.Length - position];
        seeked.ReadExactly(rest);
        Assert.Equal(all[position..], rest);
        Assert.Equal(plain, all);
    }

    [Fact]
    public void MaskedStreamWritesMaskedBytesAndReadsThemBack()
    {
        var plain = TestSecrets.Data(300);
        // The copy shows that writing leaves the caller's buffer alone; masking in place would
        // change it.
        var original = (byte[])plain.Clone();
        var store = new MemoryStream();
        // The store must stay open after the writer is disposed, because it is rewound and read
        // again below.
        using (var writer = new SeekableEncryptionStream(store, TestSecrets.Mask, leaveOpen: true))
            writer.Write(plain, 0, plain.Length);
        Assert.Equal(original, plain);
        // With the mask 0x5C, a plain 0xFF is stored as 0xA3.
        Assert.Equal(plain.Select(b => (byte)(b ^ TestSecrets.Mask)), store.ToArray());
        store.Position = 0;
        using var reader = new SeekableEncryptionStream(store, TestSecrets.Mask);
        Assert.True(reader.CanSeek);
        Assert.Equal(plain.Length, reader.Length);
        var back = new byte[plain.Length];
        reader.ReadExactly(back);
        Assert.Equal(plain, back);
    }

    /// <summary>
    /// The lengths lie on and around the 16-byte block. Nothing in the output marks where the
    /// padding begins, so a caller that needs the exact bytes must know the length from elsewhere.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    public void AesInCodebookModePadsTheLastBlockWithZerosThatDecryptionKeeps(int length)
    {
        var processor = new GameAESStreamProcessor(Encoding.ASCII.GetBytes(TestSecrets.AesKey));
        var plain = TestSecrets.Data(length);
        var cipher = Encrypt(processor, plain);
        // Rounds up to whole blocks: 0 stays 0, 1 and 16 give 16, 17 gives 32 and 1000 gives 1008.
        int padded = (length + 15) / 16 * 16;
        Assert.Equal(padded, cipher.Length);
        using var reader = processor.CreateReadStream(new MemoryStream(cipher), "b");
        var back = new MemoryStream();
        reader.CopyTo(back);
        Assert.Equal(plain.Concat(new byte[padded - length]), back.ToArray());
    }

    /// <summary>
    /// No block depends on its neighbour or its position, so two equal plain blocks give two equal
    /// cipher blocks.
    /// </summary>
    [Fact]
    public void AesBlocksAreCipheredIndependently()
    {
        var processor = new GameAESStreamProcessor(Encoding.ASCII.GetBytes(TestSecrets.AesKey));
        var block = TestSecrets.Data(16);
        var cipher = Encrypt(processor, block.Concat(block).ToArray());
        Assert.Equal(cipher[..16], cipher[16..]);
    }

    [PeerTheory("openssl")]
    [InlineData(100)]
    [InlineData(4096)]
    public void AesBundleBytesDecryptWithOpenssl(int length)
    {
        var plain = TestSecrets.Data(length);
        var cipher = Encrypt(new GameAESStreamProcessor(Encoding.ASCII.GetBytes(TestSecrets.AesKey)), plain);
        // The padding is plain zeros, so openssl is told with -nopad not to look for its own kind.
        // For 100 bytes it returns 112, of which the last 12 are zero.
        var back = CommandPeer.Run("openssl", cipher, "enc", "-d", "-aes-128-ecb", "-nopad", "-K", Convert.ToHexString(Encoding.ASCII.GetBytes(TestSecrets.AesKey)));
        Assert.Equal(plain, back[..length]);
        Assert.All(back[length..], b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The output is a 16-byte starting counter followed by exactly as many bytes as the input, so
    /// 5 bytes become 21. The key is derived again here from the password and salt, which pins the
    /// derivation as well as the layout.
    /// </summary>
    [PeerTheory("openssl")]
    [InlineData(5)]
    [InlineData(70_000)]
    public void SeekableAesIsCounterModeFromItsStoredStartThatOpensslReads(int length)
    {
        var plain = TestSecrets.Data(length);
        var salt = Convert.FromHexString(TestSecrets.Salt);
        var cipher = Encrypt(new AESStreamProcessorWithSeek(TestSecrets.Password, salt), plain);
        Assert.Equal(16 + length, cipher.Length);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(TestSecrets.Password), salt, AESStreamProcessorWithSeek.DerivationRounds, HashAlgorithmName.SHA256, 16);
        var back = CommandPeer.Run("openssl", cipher[16..], "enc", "-d", "-aes-128-ctr", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(cipher[..16]));
        Assert.Equal(plain, back);
    }

    /// <summary>
    /// Positions count plain bytes and leave out the stored start. 1000 is byte 8 of block 62, and
    /// 65,541 is byte 5 of block 4096, so the reader must also begin in the middle of a key stream
    /// block.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(65_541)]
    public void SeekableAesReadsFromAnyPosition(int position)
    {
        var plain = TestSecrets.Data(70_000);
        var processor = new AESStreamProcessorWithSeek(TestSecrets.Password, Convert.FromHexString(TestSecrets.Salt));
        using var reader = processor.CreateReadStream(new MemoryStream(Encrypt(processor, plain)), "b");
        reader.Seek(position, SeekOrigin.Begin);
        var rest = new byte[plain.Length - position];
        reader.ReadExactly(rest);
        Assert.Equal(plain[position..], rest);
    }

    /// <summary>
    /// The password and salt, and so the key, are the same for both calls; the difference has to
    /// come from the start that each stream stores.
    /// </summary>
    [Fact]
    public void SeekableAesNeverReusesAKeyStream()
    {
        var processor = new AESStreamProcessorWithSeek(TestSecrets.Password, Convert.FromHexString(TestSecrets.Salt));
        var plain = TestSecrets.Data(64);
        Assert.NotEqual(Encrypt(processor, plain), Encrypt(processor, plain));
    }

    [Fact]
    public void SeekableAesLogsTheBundleItOpens()
    {
        var opened = new List<string>();
        var processor = new AESStreamProcessorWithSeek(TestSecrets.Password, Convert.FromHexString(TestSecrets.Salt), opened.Add);
        // Sixteen bytes hold only the stored start, so this is a bundle without data; opening it
        // is enough to report its name.
        using (processor.CreateReadStream(new MemoryStream(new byte[16]), "models.bundle"))
        {
        }
        Assert.Equal(["models.bundle"], opened);
    }

    [PeerTheory("gzip")]
    [InlineData(1)]
    [InlineData(100_000)]
    public void GzipBundleBytesDecompressWithGzip(int length)
    {
        // Every number takes exactly 8 ASCII characters, and one more than needed is made before
        // the cut: 12,501 pieces give 100,008 bytes, trimmed to 100,000.
        var plain = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, length / 8 + 1).Select(i => $"{i % 1000,7} ")))[..length];
        var packed = Encrypt(new GZipDataStreamProc(), plain);
        Assert.Equal(plain, CommandPeer.Run("gzip", packed, "-dc"));
    }

    [Theory]
    [InlineData("content.aesKey", "short", "content.aesKey")]
    [InlineData("content.password", "demo1234", "content.password")]
    [InlineData("content.salt", "00ff", "content.salt")]
    [InlineData("content.mask", "0", "content.mask")]
    [InlineData("content.mask", "0x100", "content.mask")]
    public void BadSecretsNameTheirSettingButNotTheirValue(string key, string value, string named)
    {
        // Starts from settings that are accepted and spoils one, so the error can only be about
        // that one. The mask 0x100 is 256 and does not fit in a byte.
        var values = TestSecrets.Settings.Keys.ToDictionary(k => k, k => TestSecrets.Settings.Require(k));
        values[key] = value;
        var e = Assert.Throws<ArgumentException>(() => BundleSecrets.FromSettings(new Settings(values)));
        Assert.Contains(named, e.Message);
        // The setting's name is taken out first, so that a match can only come from the rest of
        // the message. For the value "0" this means that the rest may not contain the digit 0
        // anywhere.
        Assert.DoesNotContain(value, e.Message.Replace(named, ""));
    }

    static byte[] Encrypt(Platform.Content.IBundleStreamProcessor processor, byte[] plain)
    {
        var store = new MemoryStream();
        using (var writer = processor.CreateWriteStream(store, "b"))
            writer.Write(plain);
        // Read only after the writer is disposed, since the last block or the gzip ending may be
        // written then; a MemoryStream still gives its bytes after it is closed.
        return store.ToArray();
    }
}
