using System.Buffers.Binary;
using VXTCP;

namespace GameServer;

/// <summary>
/// The server's side of the managed socket's frames: deciphers and checks heads and check blocks, unmasks
/// bodies, and builds the plain 4-byte-head frames that go to the client.
/// </summary>
public static class ManagedFrames
{
    static readonly Aes_Key_IV s_aes = new();

    /// <summary>Bytes of an outgoing frame's head.</summary>
    public const int HeadSize = ProtocolHead.Size;

    /// <summary>Bytes of the check block.</summary>
    public const int CheckSize = ProtocolHead.CheckSize;

    /// <summary>The clear tail of a web ping.</summary>
    public static ReadOnlySpan<byte> PingTail => "ping\0\0\0\0"u8;

    /// <summary>
    /// Deciphers a head with the framing given (or, for <see cref="ServerTransport.Unknown"/>, the one that fits)
    /// and checks it: the checksum, the zero tail, a length of at least 8 covering whole words. Returns the framing,
    /// or Unknown with the fault.
    /// </summary>
    public static ServerTransport ReadHead(ReadOnlySpan<byte> enciphered, ServerTransport expected, out short length, out string fault)
    {
        length = 0;
        fault = "";
        if (expected is ServerTransport.Unknown or ServerTransport.Plain)
        {
            byte[] clear = enciphered.ToArray();
            Encrypt.DecipherBlocks(clear);
            if (CheckHead(clear, out length, out fault))
            {
                return ServerTransport.Plain;
            }
        }
        if (expected is ServerTransport.Unknown or ServerTransport.Web)
        {
            byte[] clear = Encrypt.DecryptStringFromBytes(enciphered.ToArray(), s_aes.key, s_aes.iv);
            if (CheckHead(clear, out length, out fault))
            {
                return ServerTransport.Web;
            }
        }
        if (expected == ServerTransport.Unknown)
        {
            fault = "the head deciphers soundly neither as a plain nor as a web head";
        }
        return ServerTransport.Unknown;
    }

    /// <summary>Deciphers the check block, unmasks the body in place and checks its checksum; null when sound, else the fault.</summary>
    public static string? OpenBody(ReadOnlySpan<byte> check, Span<byte> body, ServerTransport framing)
    {
        byte[] clear;
        if (framing == ServerTransport.Plain)
        {
            clear = check.ToArray();
            Encrypt.DecipherBlocks(clear);
        }
        else
        {
            clear = Encrypt.DecryptStringFromBytes(check.ToArray(), s_aes.key, s_aes.iv);
        }
        uint sealedChecksum = BinaryPrimitives.ReadUInt32LittleEndian(clear);
        int key = BinaryPrimitives.ReadInt32LittleEndian(clear.AsSpan(4));
        Encrypt.MaskBody(body, key);
        uint checksum = Encrypt.Checksum(body);
        return (checksum ^ (uint)key) == sealedChecksum ? null : $"body checksum {checksum:X8} does not match the check block";
    }

    /// <summary>
    /// The message inside a body: the protocol bytes and the typed stream whose header follows them, or the
    /// whole body when no sound stream header is there.
    /// </summary>
    public static int MessageLength(ReadOnlySpan<byte> body)
    {
        if (body.Length >= 6)
        {
            int size = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
            if (size >= 4 && 2 + size <= body.Length)
            {
                return 2 + size;
            }
        }
        return body.Length;
    }

    /// <summary>A frame to the client: sequence field, body length, body. Bodies run from 1 to 65519 bytes.</summary>
    public static byte[] ToClient(ushort seq, ReadOnlySpan<byte> body)
    {
        if (body.Length is < 1 or > PckHead.MaxPlainLength)
        {
            throw new ArgumentException($"a body of {body.Length} bytes does not fit a frame to the client (1 to {PckHead.MaxPlainLength})", nameof(body));
        }
        byte[] frame = new byte[PckHead.Size + body.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, seq);
        BinaryPrimitives.WriteUInt16LittleEndian(frame.AsSpan(2), (ushort)body.Length);
        body.CopyTo(frame.AsSpan(PckHead.Size));
        return frame;
    }

    /// <summary>An 8-byte notice body: four ASCII letters and an int32.</summary>
    public static byte[] Notice(ReadOnlySpan<byte> word, int value)
    {
        byte[] body = new byte[PckHead.NoticeLength];
        word.CopyTo(body);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), value);
        return body;
    }

    static bool CheckHead(byte[] clear, out short length, out string fault)
    {
        length = BinaryPrimitives.ReadInt16LittleEndian(clear.AsSpan(6));
        uint sealedChecksum = BinaryPrimitives.ReadUInt32LittleEndian(clear);
        if (Encrypt.crc32(clear, HeadSize - 4, 4) != sealedChecksum)
        {
            fault = "head checksum does not match";
            return false;
        }
        if (clear.AsSpan(8).IndexOfAnyExcept((byte)0) >= 0)
        {
            fault = "head bytes 8 to 15 are not zero";
            return false;
        }
        if (length < CheckSize || (length - CheckSize) % 4 != 0)
        {
            fault = $"head length {length} is not 8 plus whole words";
            return false;
        }
        fault = "";
        return true;
    }
}
