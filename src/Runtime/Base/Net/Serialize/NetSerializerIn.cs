using Engine;

namespace Base.Net.Serialize;

/// <summary>
/// Writer of raw message fields: the overload set of the typed streams, without type codes or padding.
/// A message serializer also owns a typed stream that continues on its array.
/// </summary>
[ScriptVisible]
public partial class NetSerializerIn : TBinaryData, INetSerializerBase, IArrayElements
{
    /// <summary>Most elements or bytes a u16 count can announce.</summary>
    internal const int MaxRawCount = ushort.MaxValue;

    internal NetStreamIn? stream;
    internal int streamBegin = -1;

    /// <summary>Empty serializer of 10240 bytes without a stream.</summary>
    [ScriptHidden]
    public NetSerializerIn()
    {
    }

    /// <summary>Empties the serializer; the next <see cref="GetStream"/> starts a new stream.</summary>
    public override void Reset()
    {
        base.Reset();
        streamBegin = -1;
    }

    /// <summary>Shares rhs's array and positions; the next <see cref="GetStream"/> starts a new stream.</summary>
    public override void Reset(TMemoryBufferEx rhs)
    {
        base.Reset(rhs);
        streamBegin = -1;
    }

    /// <summary>Makes the next <see cref="GetStream"/> start a new stream.</summary>
    public void ResetStream() => streamBegin = -1;

    /// <summary>
    /// The typed stream continuing at the current write position, or null without one. The first call since
    /// the last reset reserves the stream's 4-byte header here.
    /// </summary>
    public INetStreamSerializerBase? GetStream()
    {
        if (stream is null)
        {
            return null;
        }
        if (streamBegin < 0)
        {
            // Reserved first so that the header's position cannot move while it is written.
            Reserve(4);
            streamBegin = writePos;
            WriteUInt(0);
        }
        stream.ResetToContinue(this);
        return stream;
    }

    /// <summary>Writes 1 byte.</summary>
    public void Handle(ref sbyte val) => WriteSByte(val);

    /// <summary>Writes 1 byte.</summary>
    public void Handle(ref byte val) => WriteByte(val);

    /// <summary>Writes 2 bytes.</summary>
    public void Handle(ref short val) => WriteShort(val);

    /// <summary>Writes 2 bytes.</summary>
    public void Handle(ref ushort val) => WriteUShort(val);

    /// <summary>Writes 4 bytes.</summary>
    public void Handle(ref int val) => WriteInt(val);

    /// <summary>Writes 4 bytes.</summary>
    public void Handle(ref uint val) => WriteUInt(val);

    /// <summary>Writes 8 bytes.</summary>
    public void Handle(ref long val) => WriteInt64(val);

    /// <summary>Writes 8 bytes.</summary>
    public void Handle(ref ulong val) => WriteUInt64(val);

    /// <summary>Writes 4 bytes.</summary>
    public void Handle(ref float val) => WriteFloat(val);

    /// <summary>Writes 8 bytes.</summary>
    public void Handle(ref double val) => WriteDouble(val);

    /// <summary>Writes 1 byte, 1 or 0.</summary>
    public void Handle(ref bool val) => WriteByte(val ? (byte)1 : (byte)0);

    /// <summary>Writes a prefixed GBK text with no terminator; null writes nothing.</summary>
    public void Handle(ref string? val) => WriteStringGBK(val);

    /// <summary>Writes prefixed GBK characters; null writes nothing.</summary>
    public void Handle(ref char[]? val) => WriteStringGBK(val);

    /// <summary>Writes u16 length and the bytes.</summary>
    public void Handle(ref byte[]? val)
    {
        byte[] bytes = FieldArrays.Require(val);
        CheckFits(bytes.Length, MaxRawCount, "byte array length");
        WriteUShort((ushort)bytes.Length);
        Write(bytes, 0, bytes.Length);
    }

    /// <summary>Writes u16 unread size and the unread bytes; the source's positions do not move.</summary>
    public void Handle(ref TBinaryData? val)
    {
        TBinaryData data = RequireData(val);
        WriteBlock(data, data.Size);
    }

    /// <summary>Writes the nested stream's unread bytes as they stand, its header included.</summary>
    public void Handle(ref NetStream? val) => WriteRpcStream(val ?? throw new ArgumentNullException(nameof(val), "A null NetStream cannot be written."));

    /// <summary>Writes u16 count and the elements.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val)
        where T : struct => FieldArrays.WriteCounted(this, val, MaxRawCount);

    /// <summary>Lets the object write its own fields.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T? val)
        where T : class, INetSerializable, new() =>
        (val ?? throw new ArgumentNullException(nameof(val), $"A null {typeof(T).Name} cannot be written.")).Serialize(this);

    /// <summary>Writes u16 count and then each object.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T[]? val)
        where T : class, INetSerializable, new()
    {
        T[] items = FieldArrays.Require(val);
        CheckFits(items.Length, MaxRawCount, "array elements");
        WriteUShort((ushort)items.Length);
        FieldArrays.WriteObjects(this, items, items.Length);
    }

    /// <summary>Writes the first valCount objects with no count.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T[]? val, int valCount)
        where T : class, INetSerializable, new() => FieldArrays.WriteObjects(this, val, FieldArrays.CountOf(valCount));

    /// <summary>Writes exactly strLen bytes of GBK, cut or zero-filled.</summary>
    public void Handle(ref string? val, int strLen) => WriteStringGBK(val, strLen);

    /// <summary>Writes exactly strLen bytes of GBK characters, cut or zero-filled.</summary>
    public void Handle(ref char[]? val, int strLen) => WriteStringGBK(val, strLen);

    /// <summary>Writes the first valCount bytes with no length.</summary>
    public void Handle(ref byte[]? val, int valCount) => Write(FieldArrays.Require(val), 0, valCount);

    /// <summary>Writes u16 valCount and valCount bytes from the buffer's read position.</summary>
    public void Handle(ref TBinaryData? val, int valCount)
    {
        TBinaryData data = RequireData(val);
        if (valCount < 0 || valCount > data.Size)
        {
            throw new ArgumentOutOfRangeException(nameof(valCount), valCount, $"The buffer holds {data.Size} unread bytes.");
        }
        WriteBlock(data, valCount);
    }

    /// <summary>Writes the first valCount elements with no count.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val, int valCount)
        where T : struct => FieldArrays.WriteFirst(this, val, valCount);

    /// <summary>Appends byteCount zero bytes.</summary>
    public void Skip(int byteCount) => Fill(0, byteCount);

    // Appends a stream's unread bytes, its own header included, with no prefix and no padding.
    internal void WriteRpcStream(NetStream rpcStream) => Write(rpcStream.buffer, rpcStream.readPos, rpcStream.Size);

    // Writes u16 length and length bytes from data's read position.
    private void WriteBlock(TBinaryData data, int length)
    {
        CheckFits(length, MaxRawCount, "binary length");
        WriteUShort((ushort)length);
        Write(data.buffer, data.readPos, length);
    }

    private static TBinaryData RequireData(TBinaryData? val) =>
        val ?? throw new ArgumentNullException(nameof(val), "A null TBinaryData cannot be written.");
}
