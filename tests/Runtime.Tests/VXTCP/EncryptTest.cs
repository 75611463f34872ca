/*
 * Checks the static Encrypt functions, and the frame and secret code around them, against separate
 * references: plain loops over the tables of a CipherMaterial built from the same seed, openssl
 * for AES, and fixed numbers. Encrypt works from whatever secrets are installed, and that state is
 * shared, so the constructor installs the test secrets before a test compares the two. The
 * collection keeps these tests from running in parallel with others that belong to it. A changed
 * table, round or byte order shows up as a mismatch with the loops.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using Runtime.Tests.Base.Net.Support;
using VXTCP;

namespace Runtime.Tests.VXTCP;

[Collection(NetCollection.Name)]
public sealed class EncryptTest
{
    /// <summary>
    /// xUnit builds a new instance for every test, so this also replaces the other seed that
    /// TheMaterialFollowsTheSeed leaves installed.
    /// </summary>
    public EncryptTest() => TestSecrets.Install();

    [Fact]
    public void TheChecksumOfAnEmptyRangeIsTheFixedResultWhateverTheData()
    {
        // After the data come the byte count and the number of bytes to skip; a count of zero or
        // below reads nothing, so neither data nor skip matters.
        uint empty = Encrypt.crc32([1, 2, 3], 0, 1);
        Assert.Equal(empty, Encrypt.crc32([9, 9, 9, 9, 9], 0, 4));
        Assert.Equal(empty, Encrypt.crc32([], -3, 0));
        Assert.Equal(new CipherMaterial(TestSecrets.Seed).CrcEmpty, empty);
        Assert.NotEqual(empty, Encrypt.crc32([1, 2, 3], 1, 0));
    }

    [Fact]
    public void TheChecksumIndexesByThePreviousTableValueAndHonoursSkip()
    {
        var m = new CipherMaterial(TestSecrets.Seed);
        byte[] data = [0xAA, 0x01, 0x02, 0x03, 0xFE, 0x7F];
        // t keeps the last masked table value and picks the next entry, where a usual CRC takes
        // its index from crc. In the first step the byte is 0x02, so the index is 0xFF ^ 0x02 =
        // 0xFD. Skip 2 and count 4 cover indexes 2 to 5.
        uint crc = 0xFFFFFFFF, t = 0xFFFFFFFF;
        for (int i = 2; i < 6; i++)
        {
            t = m.CrcTable[(t & 0xFF) ^ data[i]] ^ m.CrcMask1;
            crc = t ^ (crc >> 8);
        }
        Assert.Equal(crc ^ m.CrcMask2, Encrypt.crc32(data, 4, 2));
    }

    // Bodies of the shapes frames carry: written bytes, then zeros to the end of the buffer (runs just under and
    // over the shortest jumped run, odd and even word counts for the mask's alternation).
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 4)]
    [InlineData(14, 7)]
    [InlineData(14, 8)]
    [InlineData(13, 9)]
    [InlineData(0, 64)]
    [InlineData(14, 70)]
    [InlineData(14, 10226)]
    [InlineData(100, 10240 - 100)]
    [InlineData(70000, 200_003)]
    public void ChecksumAndMaskMatchTheirByteByByteDefinitionsOnZeroTails(int written, int zeros)
    {
        var m = new CipherMaterial(TestSecrets.Seed);
        byte[] body = new byte[written + zeros];
        new Random(written * 31 + zeros).NextBytes(body.AsSpan(0, written));
        // A random zero here would lengthen the zero run; setting the low bit makes the tail start
        // exactly at the written length.
        if (written > 0)
        {
            body[written - 1] |= 1;
        }
        uint crc = 0xFFFFFFFF, t = 0xFFFFFFFF;
        foreach (byte b in body)
        {
            t = m.CrcTable[(t & 0xFF) ^ b] ^ m.CrcMask1;
            crc = t ^ (crc >> 8);
        }
        Assert.Equal(body.Length == 0 ? m.CrcEmpty : crc ^ m.CrcMask2, Encrypt.Checksum(body));

        // Only whole words are masked, so 14 + 7 = 21 bytes are cut to 20. MaskBody changes its
        // argument in place, hence the separate copy for the expected result.
        byte[] words = body.AsSpan(0, body.Length / 4 * 4).ToArray();
        byte[] expected = words.ToArray();
        uint k = 0x12345678;
        // Counting back from the end, every second word is masked, starting with the last: of 5
        // words 0, 2 and 4 change, of 4 words 1 and 3. The key also steps over unmasked words, so
        // word 2 of 5 gets the start key plus twice the increment, wrapping at 32 bits.
        for (int i = 0, n = words.Length / 4; i < n; i++, k += m.BodyKeyIncrement)
        {
            if (((n - i) & 1) == 1)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(expected.AsSpan(4 * i), BinaryPrimitives.ReadUInt32LittleEndian(expected.AsSpan(4 * i)) ^ k);
            }
        }
        Encrypt.MaskBody(words, 0x12345678);
        Assert.Equal(expected, words);
    }

    [Fact]
    public void TheBlockCipherFollowsItsRoundsAndDecipheringUndoesIt()
    {
        var m = new CipherMaterial(TestSecrets.Seed);
        // Replaces the four bytes of a word through the S-box, leaving each in its position.
        uint S(uint p) => m.SBox[p & 0xFF] | (uint)m.SBox[(p >> 8) & 0xFF] << 8 | (uint)m.SBox[(p >> 16) & 0xFF] << 16 | (uint)m.SBox[p >> 24] << 24;
        byte[] block = [0x01, 0x23, 0x45, 0x67, 0x89, 0xAB, 0xCD, 0xEF];
        uint a = BinaryPrimitives.ReadUInt32LittleEndian(block), b = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(4));
        uint[] k = m.RoundKeys;
        // Each round changes b first and then a from the new b, whose low byte is also ORed into
        // the second byte of the odd round key. Eight rounds use keys 0 to 15; key 16 goes into
        // the closing change of b below.
        for (int r = 0; r < 8; r++)
        {
            b ^= S(a ^ k[2 * r]);
            a ^= BitOperations.RotateLeft(S(b ^ (k[2 * r + 1] | ((b & 0xFF) << 8))), 8);
        }
        byte[] expected = new byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(expected, a);
        BinaryPrimitives.WriteUInt32LittleEndian(expected.AsSpan(4), b ^ S(a ^ k[16]));

        // Two equal blocks must give two equal results, which shows that no block depends on the
        // one before it.
        using var source = new StreamHelper([.. block, .. block]);
        using StreamHelper enciphered = Encrypt.des(source, 16);
        byte[] both = enciphered.buffer;
        Assert.Equal([.. expected, .. expected], both);
        Assert.Equal(0, enciphered.position);

        Encrypt.DecipherBlocks(both);
        Assert.Equal([.. block, .. block], both);
        // 12 is not a multiple of the 8-byte block, so it is refused rather than padded.
        Assert.Throws<ArgumentException>(() => Encrypt.des(new StreamHelper(new byte[12]), 12));
    }

    [Fact]
    public void LookupRolAndKeyStepAreThoseOfTheMaterial()
    {
        var m = new CipherMaterial(TestSecrets.Seed);
        Assert.Equal((uint)m.SBox[0x44] | (uint)m.SBox[0x33] << 8 | (uint)m.SBox[0x22] << 16 | (uint)m.SBox[0x11] << 24, Encrypt.lookup(0x11223344));
        Assert.Equal(0x23456781u, Encrypt.rol(0x12345678, 4));
        // The shift counts modulo 32, so 36 turns the word as far as 4 does.
        Assert.Equal(0x23456781u, Encrypt.rol(0x12345678, 36));
        Assert.Equal(unchecked((int)(123456789u * m.KeyMultiplier + m.KeyAddend)), Encrypt.getDval(123456789));
        // With 256 distinct entries, no two byte values are substituted by the same one.
        Assert.Equal(256, m.SBox.Distinct().Count());
    }

    [Fact]
    public void TheMaterialFollowsTheSeed()
    {
        var first = new CipherMaterial("one seed");
        Assert.Equal(first.CrcTable, new CipherMaterial("one seed").CrcTable);
        Assert.NotEqual(first.RoundKeys, new CipherMaterial("another seed").RoundKeys);

        byte[] block = new byte[8];
        Encrypt.EncipherBlocks(block);
        // Installing again must reach the static functions at once; a table cached from the first
        // seed would make both blocks equal.
        TestSecrets.Install("another seed");
        byte[] other = new byte[8];
        Encrypt.EncipherBlocks(other);
        Assert.NotEqual(block, other);
    }

    /// <summary>
    /// CFB with 8-bit feedback needs no padding, so lengths that are not multiples of 16 keep their
    /// size.
    /// </summary>
    [OpensslTheory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(1000)]
    public void AesAgreesWithOpensslBothWays(int length)
    {
        byte[] clear = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();
        byte[] ours = Encrypt.EncryptStringToBytes(clear, TestSecrets.Key, TestSecrets.Iv);
        Assert.Equal(length, ours.Length);
        Assert.Equal(clear, Openssl.Cfb8(ours, TestSecrets.Key, TestSecrets.Iv, decrypt: true));

        byte[] theirs = Openssl.Cfb8(clear, TestSecrets.Key, TestSecrets.Iv, decrypt: false);
        Assert.Equal(ours, theirs);
        Assert.Equal(clear, Encrypt.DecryptStringFromBytes(theirs, TestSecrets.Key, TestSecrets.Iv));
    }

    [OpensslTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void WebFrameHeadsDecipherWithOpenssl(bool ping)
    {
        byte[] frame = ping ? ProtocolParser.encode_ping() : ProtocolParser.encode_web(Message(1, 1, 2, 3));
        // The first 16 bytes decipher on their own because CFB8 depends only on earlier
        // ciphertext.
        byte[] head = Openssl.Cfb8(frame[..16], TestSecrets.Key, TestSecrets.Iv, decrypt: true);
        // The head's first four bytes hold the checksum of the twelve after them. The value at
        // offset 6 is 8 for a ping and 12 with the four message bytes.
        Assert.Equal(Encrypt.crc32(head, 12, 4), BinaryPrimitives.ReadUInt32LittleEndian(head));
        Assert.Equal(ping ? 8 : 12, BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(6)));
    }

    [Fact]
    public void AesRefusesMissingInputKeyOrIv()
    {
        // Empty arrays count as missing just like null, and the parameter name tells which
        // argument was refused.
        Assert.Equal("plainText", Assert.Throws<ArgumentNullException>(() => Encrypt.EncryptStringToBytes([], TestSecrets.Key, TestSecrets.Iv)).ParamName);
        Assert.Equal("Key", Assert.Throws<ArgumentNullException>(() => Encrypt.EncryptStringToBytes([1], null!, TestSecrets.Iv)).ParamName);
        Assert.Equal("IV", Assert.Throws<ArgumentNullException>(() => Encrypt.EncryptStringToBytes([1], TestSecrets.Key, [])).ParamName);
    }

    [Fact]
    public void TheAesKeyAndIvJoinTheirHalves()
    {
        Assert.Equal(TestSecrets.Key, ProtocolParser.aes_Key_IV.key);
        Assert.Equal(TestSecrets.Iv, ProtocolParser.aes_Key_IV.iv);
        Assert.Equal(TestSecrets.KeyLow, Aes_Key_IV_LOW.key_low);
        Assert.Equal(TestSecrets.IvHigh, Aes_Key_IV_High.iv_high);
    }

    /// <summary>
    /// The cases are a missing setting, five characters, nine, eight with one outside ASCII, and an
    /// empty seed.
    /// </summary>
    [Theory]
    [InlineData(TransportSecrets.AesKeyLowSetting, null)]
    [InlineData(TransportSecrets.AesIvHighSetting, "short")]
    [InlineData(TransportSecrets.AesKeyHighSetting, "ninechars")]
    [InlineData(TransportSecrets.AesIvLowSetting, "non-asc\u00e9")]
    [InlineData(TransportSecrets.CipherSeedSetting, "")]
    public void BadSecretsNameTheSettingButNeverTheValue(string key, string? value)
    {
        var values = TestSecrets.Settings().Keys.ToDictionary(k => k, k => TestSecrets.Settings().GetString(k));
        if (value is null)
        {
            values.Remove(key);
        }
        else
        {
            values[key] = value;
        }
        Exception error = Assert.ThrowsAny<Exception>(() => TransportSecrets.FromSettings(new Settings(values)));
        Assert.Contains(key, error.Message);
        // Empty values are left out because every string contains the empty string. The bad value
        // is checked too, so a message saying "too short" would fail the case whose value is
        // "short".
        foreach (string secret in values.Values.Where(v => v.Length > 0))
        {
            Assert.DoesNotContain(secret, error.Message);
        }
    }

    /// <summary>
    /// The global:: prefix is needed because inside this namespace Base would resolve to
    /// Runtime.Tests.Base.
    /// </summary>
    internal static global::Base.Net.Serialize.NetMsgSerializerIn Message(params byte[] bytes)
    {
        var message = new global::Base.Net.Serialize.NetMsgSerializerIn();
        message.Write(bytes, 0, bytes.Length);
        return message;
    }
}
