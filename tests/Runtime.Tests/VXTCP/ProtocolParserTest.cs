/*
 * Checks the bytes of outgoing frames by deciphering them again with the test key or the block
 * cipher. A frame is a 16-byte head (checksum at 0, sequence at 4, length at 6), an 8-byte check
 * (body checksum XOR key, then the key) and a masked body. Web frames use AES for head and check
 * and pad the body to whole words; plain ones use the block cipher and carry the message's whole
 * array. The sequence and running key are static, so each test starts from values set in the
 * constructor.
 */
using System.Buffers.Binary;
using Base.Net.Serialize;
using Runtime.Tests.Base.Net.Support;
using VXTCP;

namespace Runtime.Tests.VXTCP;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with others that touch
/// the same static parser state.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ProtocolParserTest
{
    public ProtocolParserTest()
    {
        TestSecrets.Install();
        // xUnit builds a new instance per test, so each one starts at sequence 0 and key 77
        // whatever ran before.
        ProtocolParser.seq = 0;
        ProtocolParser.ikey = 77;
    }

    [Fact]
    public void AWebMessageOf14BytesMasksWords1And3WithTheRunningKey()
    {
        byte[] written = Enumerable.Range(1, 14).Select(i => (byte)i).ToArray();
        byte[] frame = ProtocolParser.encode_web(EncryptTest.Message(written));

        Assert.Equal(16 + 8 + 16, frame.Length);
        byte[] head = Aes(frame[..16]);
        // The length counts what follows the head: 8 check bytes plus 14 message bytes padded to
        // 16 makes 24.
        Assert.Equal(24, BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(6)));
        Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(4)));
        Assert.Equal(Encrypt.crc32(head, 12, 4), BinaryPrimitives.ReadUInt32LittleEndian(head));
        Assert.Equal(new byte[8], head[8..]);

        // Encoding first advances the key, so the frame uses getDval(77), not 77, and leaves that
        // value in ikey.
        uint k = (uint)Encrypt.getDval(77);
        // Head and check are each deciphered from the initial IV, so they are two separate AES
        // streams, not one of 24 bytes.
        byte[] check = Aes(frame[16..24]);
        Assert.Equal(k, BinaryPrimitives.ReadUInt32LittleEndian(check.AsSpan(4)));
        byte[] clearBody = [.. written, 0, 0];
        Assert.Equal(Encrypt.Checksum(clearBody) ^ k, BinaryPrimitives.ReadUInt32LittleEndian(check));
        Assert.Equal((int)k, ProtocolParser.ikey);

        uint inc = Encrypt.BodyKeyIncrement;
        uint[] words = Words(frame[24..]);
        uint[] clear = Words(clearBody);
        // Every second word is masked, counting back from the last, by XOR with k plus its index
        // times the increment; four words give 1 and 3.
        Assert.Equal(clear[0], words[0]);
        Assert.Equal(clear[1] ^ unchecked(k + inc), words[1]);
        Assert.Equal(clear[2], words[2]);
        Assert.Equal(clear[3] ^ unchecked(k + 3 * inc), words[3]);
    }

    [Fact]
    public void AFiveWordBodyMasksWords0And2And4()
    {
        // An all-zero body makes the masked words equal the masks themselves; with five words the
        // last index is 4, so the even ones are hit.
        byte[] written = new byte[20];
        byte[] frame = ProtocolParser.encode_web(EncryptTest.Message(written));
        uint k = (uint)ProtocolParser.ikey;
        uint inc = Encrypt.BodyKeyIncrement;
        uint[] words = Words(frame[24..]);
        Assert.Equal([k, 0, unchecked(k + 2 * inc), 0, unchecked(k + 4 * inc)], words);
    }

    [Fact]
    public void WebFramesNumberFromZeroAndWrapAfter32766WhilePlainFramesCarryZero()
    {
        var message = EncryptTest.Message(1, 2);
        // Web messages and pings draw from one counter, which a plain frame neither uses nor
        // advances.
        Assert.Equal(0, SeqOf(Aes(ProtocolParser.encode_web(message)[..16])));
        Assert.Equal(1, SeqOf(Aes(ProtocolParser.encode_ping()[..16])));
        Assert.Equal(2, ProtocolParser.seq);

        byte[] plain = ProtocolParser.encode(message);
        byte[] plainHead = plain[..16];
        Encrypt.DecipherBlocks(plainHead);
        Assert.Equal(0, SeqOf(plainHead));
        Assert.Equal(2, ProtocolParser.seq);

        // 32766 is the last number sent; the frame after it carries 0, and the property also turns
        // short.MaxValue into 0 when set.
        ProtocolParser.seq = 32766;
        Assert.Equal(32766, SeqOf(Aes(ProtocolParser.encode_web(message)[..16])));
        Assert.Equal(0, SeqOf(Aes(ProtocolParser.encode_web(message)[..16])));
        ProtocolParser.seq = short.MaxValue;
        Assert.Equal(0, ProtocolParser.seq);
    }

    [Fact]
    public void APlainFrameCarriesTheWholeArrayWithZerosPastTheWrittenBytes()
    {
        // A pooled message reused after a longer one still holds the older bytes past its write position.
        var message = new NetMsgSerializerIn();
        message.Write(Enumerable.Repeat((byte)0xEE, 500).ToArray(), 0, 500);
        message.Reset();
        message.Write([1, 2, 3], 0, 3);

        byte[] frame = ProtocolParser.encode(message);

        Assert.Equal(16 + 8 + 10240, frame.Length);
        byte[] headAndCheck = frame[..24];
        Encrypt.DecipherBlocks(headAndCheck);
        // 8 check bytes plus the 10240-byte array give 10248, although only 3 bytes were written.
        Assert.Equal(10248, BinaryPrimitives.ReadInt16LittleEndian(headAndCheck.AsSpan(6)));
        int key = BinaryPrimitives.ReadInt32LittleEndian(headAndCheck.AsSpan(20));
        byte[] body = frame[24..];
        // The body is unmasked in place with the key from the check, whose checksum covers the
        // clear body including its zeros.
        Encrypt.MaskBody(body, key);
        Assert.Equal([1, 2, 3], body[..3]);
        Assert.All(body[3..], b => Assert.Equal(0, b));
        Assert.Equal(Encrypt.Checksum(body) ^ (uint)key, BinaryPrimitives.ReadUInt32LittleEndian(headAndCheck.AsSpan(16)));
    }

    [Fact]
    public void AWebFramePadsWithZerosNotWithEarlierBytes()
    {
        var message = new NetMsgSerializerIn();
        message.Write([9, 9, 9, 9, 9, 9, 9, 9], 0, 8);
        message.Reset();
        message.Write([1, 2, 3, 4, 5], 0, 5);

        byte[] frame = ProtocolParser.encode_web(message);
        // Five written bytes pad to two words; the three filler bytes must be 0, not the 9s left
        // by the earlier message.
        byte[] body = frame[24..];
        Encrypt.MaskBody(body, ProtocolParser.ikey);
        Assert.Equal([1, 2, 3, 4, 5, 0, 0, 0], body);
    }

    [Fact]
    public void APingIsAnAesHeadOfLength8ThenPingAndAZeroWordAndKeepsTheKey()
    {
        byte[] frame = ProtocolParser.encode_ping();
        Assert.Equal(24, frame.Length);
        Assert.Equal(8, BinaryPrimitives.ReadInt16LittleEndian(Aes(frame[..16]).AsSpan(6)));
        Assert.Equal("ping\0\0\0\0"u8.ToArray(), frame[16..]);
        Assert.Equal(77, ProtocolParser.ikey);
    }

    [Fact]
    public void AShortWebMessageHasNoBodyAndAMessageTooLongForTheLengthFieldIsRefused()
    {
        Assert.Equal(24, ProtocolParser.encode_web(EncryptTest.Message()).Length);
        var huge = new NetMsgSerializerIn();
        // The length field is a signed 16-bit number, at most 32767, so 40000 bytes must raise an
        // error instead of wrapping.
        huge.Write(new byte[40000], 0, 40000);
        var error = Assert.Throws<ArgumentException>(() => ProtocolParser.encode(huge));
        Assert.Contains("does not fit a frame", error.Message);
    }

    [Fact]
    public void TheHeadSetsItsFieldsByOffset()
    {
        var head = new ProtocolHead { crc32 = 0x04030201, seq = 0x0605, length = 0x0807 };
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0, 0, 0, 0, 0], head.buffer);
        // A change to the returned array does not reach the head: the next read gives 1 again.
        head.buffer[0] = 0xFF;
        Assert.Equal(1, head.buffer[0]);
    }

    static byte[] Aes(byte[] data) => Encrypt.DecryptStringFromBytes(data, TestSecrets.Key, TestSecrets.Iv);

    static short SeqOf(byte[] clearHead) => BinaryPrimitives.ReadInt16LittleEndian(clearHead.AsSpan(4));

    static uint[] Words(byte[] bytes) =>
        Enumerable.Range(0, bytes.Length / 4).Select(i => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4 * i))).ToArray();
}
