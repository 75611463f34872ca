using System.Buffers.Binary;
using Base.Net.Serialize;

namespace VXTCP;

/// <summary>
/// Frames outgoing messages: a 16-byte head and an 8-byte check block, both enciphered (the block cipher in
/// plain frames, AES in web frames), then the body with every other word masked by the running key. The
/// sequence number and the frame key are shared by all connections.
/// </summary>
public static class ProtocolParser
{
    /// <summary>Bytes of the check block after the head.</summary>
    public const int CheckSize = ProtocolHead.CheckSize;

    /// <summary>Upper bound (exclusive) of the random first frame key.</summary>
    public const int FirstKeyBound = 10000;

    /// <summary>Held while a frame is built and written, so frames never interleave and the counters never race.</summary>
    public static readonly object FrameLock = new();

    static short s_seq;
    static int s_ikey;

    static ProtocolParser() => TransportSettings.UseWorldSettings();

    /// <summary>The AES key and IV of web frames.</summary>
    public static Aes_Key_IV aes_Key_IV { get; } = new();

    /// <summary>The frame sequence number; 0x7FFF becomes 0, so numbers run from 0 to 32766.</summary>
    public static short seq
    {
        get
        {
            lock (FrameLock)
            {
                return s_seq;
            }
        }
        set
        {
            lock (FrameLock)
            {
                s_seq = value == short.MaxValue ? (short)0 : value;
            }
        }
    }

    /// <summary>The frame key, which takes one key step before every data frame.</summary>
    public static int ikey
    {
        get
        {
            lock (FrameLock)
            {
                return s_ikey;
            }
        }
        set
        {
            lock (FrameLock)
            {
                s_ikey = value;
            }
        }
    }

    /// <summary>
    /// Plain data frame: the body is the message's whole array, its written bytes followed by zeros (the
    /// bytes past them are never sent, as they may hold earlier messages); the sequence number is 0.
    /// </summary>
    public static byte[] encode(NetMsgSerializerIn netSerializerIn)
    {
        ArgumentNullException.ThrowIfNull(netSerializerIn);
        int size = TBinaryData.SizeAlign4B(netSerializerIn.Capacity);
        lock (FrameLock)
        {
            byte[] frame = DataFrame(netSerializerIn, size, 0);
            EncipherPlain(frame.AsSpan(0, ProtocolHead.Size + CheckSize));
            return frame;
        }
    }

    /// <summary>Web data frame: the body is the message's written bytes, extended with zeros to whole words.</summary>
    public static byte[] encode_web(NetMsgSerializerIn netSerializerIn)
    {
        ArgumentNullException.ThrowIfNull(netSerializerIn);
        int size = TBinaryData.SizeAlign4B(netSerializerIn.WritePos);
        lock (FrameLock)
        {
            byte[] frame = DataFrame(netSerializerIn, size, TakeSeq());
            EncipherWeb(frame, 0, ProtocolHead.Size);
            EncipherWeb(frame, ProtocolHead.Size, CheckSize);
            return frame;
        }
    }

    /// <summary>Web ping frame: an AES head of length 8, then "ping" and a zero word; the frame key does not change.</summary>
    public static byte[] encode_ping()
    {
        lock (FrameLock)
        {
            var head = new ProtocolHead { length = CheckSize, seq = TakeSeq() };
            head.Seal();
            byte[] frame = new byte[ProtocolHead.Size + CheckSize];
            Encrypt.EncryptStringToBytes(head.buffer, aes_Key_IV.key, aes_Key_IV.iv).CopyTo(frame, 0);
            "ping"u8.CopyTo(frame.AsSpan(ProtocolHead.Size));
            return frame;
        }
    }

    /// <summary>
    /// Appends the plain data frame of a message to a batch of frames (as <see cref="encode"/> makes it), growing
    /// the batch as needed; false, with nothing appended, for a message too long for a frame.
    /// </summary>
    internal static bool AppendPlain(NetMsgSerializerIn message, ref byte[] batch, ref int used)
    {
        int size = TBinaryData.SizeAlign4B(message.Capacity);
        if (size + CheckSize > short.MaxValue)
        {
            return false;
        }
        int length = ProtocolHead.Size + CheckSize + size;
        if (batch.Length - used < length)
        {
            Array.Resize(ref batch, Math.Max(batch.Length * 2, used + length));
        }
        Span<byte> frame = batch.AsSpan(used, length);
        lock (FrameLock)
        {
            FillFrame(message, frame, 0);
            EncipherPlain(frame[..(ProtocolHead.Size + CheckSize)]);
        }
        used += length;
        return true;
    }

    // Head, check block and masked body in clear head form; the caller enciphers the first 24 bytes.
    static byte[] DataFrame(NetMsgSerializerIn message, int size, short frameSeq)
    {
        if (size + CheckSize > short.MaxValue)
        {
            throw new ArgumentException($"a message body of {size} bytes does not fit a frame, whose length field counts to {short.MaxValue}", nameof(message));
        }
        byte[] frame = new byte[ProtocolHead.Size + CheckSize + size];
        FillFrame(message, frame, frameSeq);
        return frame;
    }

    // Fills a frame whose span is exactly head, check block and body; the caller holds the frame lock.
    static void FillFrame(NetMsgSerializerIn message, Span<byte> frame, short frameSeq)
    {
        int size = frame.Length - ProtocolHead.Size - CheckSize;
        Span<byte> body = frame[(ProtocolHead.Size + CheckSize)..];
        int written = Math.Min(message.WritePos, size);
        message.Buff.AsSpan(0, written).CopyTo(body);
        body[written..].Clear();

        Span<byte> head = frame[..ProtocolHead.Size];
        head.Clear();
        BinaryPrimitives.WriteInt16LittleEndian(head[4..], frameSeq);
        BinaryPrimitives.WriteInt16LittleEndian(head[6..], (short)(size + CheckSize));
        BinaryPrimitives.WriteUInt32LittleEndian(head, Encrypt.Checksum(head[4..]));

        s_ikey = Encrypt.getDval(s_ikey);
        Span<byte> check = frame.Slice(ProtocolHead.Size, CheckSize);
        BinaryPrimitives.WriteUInt32LittleEndian(check, Encrypt.Checksum(body) ^ (uint)s_ikey);
        BinaryPrimitives.WriteInt32LittleEndian(check[4..], s_ikey);
        Encrypt.MaskBody(body, s_ikey);
    }

    static short TakeSeq()
    {
        short taken = s_seq;
        s_seq = taken + 1 == short.MaxValue ? (short)0 : (short)(taken + 1);
        return taken;
    }

    static void EncipherPlain(Span<byte> headAndCheck) => Encrypt.EncipherBlocks(headAndCheck);

    static void EncipherWeb(byte[] frame, int offset, int count)
    {
        byte[] clear = frame.AsSpan(offset, count).ToArray();
        Encrypt.EncryptStringToBytes(clear, aes_Key_IV.key, aes_Key_IV.iv).CopyTo(frame, offset);
    }
}
