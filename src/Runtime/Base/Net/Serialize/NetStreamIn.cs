using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Base.Net.Serialize;

/// <summary>
/// Writer of a typed stream: a 4-byte size header kept up to date on every write, then cells that each
/// begin with their type code.
/// </summary>
[ScriptVisible]
public partial class NetStreamIn : NetStream, INetStreamSerializerBase, IArrayElements
{
    /// <summary>Longest text or binary body, and most array elements, a cell can hold.</summary>
    internal const int MaxCellBody = short.MaxValue;

    /// <summary>Byte count of the whole stream as last written to its header.</summary>
    public int StreamSize;

    /// <summary>Second header field; always equal to <see cref="StreamSize"/> in streams written here.</summary>
    public int StreamMaxSize;

    /// <summary>New stream of 10240 bytes holding its 4-byte header.</summary>
    [ScriptHidden]
    public NetStreamIn()
    {
        // The stream's own follower of the write position keeps the header up to date; a cell write that finds it
        // the only follower updates the header inline.
        SetOwnWriteFollower(UpdateHeader);
        WriteUInt(0);
    }

    /// <summary>Empties the stream and writes a fresh header.</summary>
    public override void Reset()
    {
        base.Reset();
        WriteUInt(0);
    }

    /// <summary>Shares rhs's array and positions, then appends a 4-byte header at the shared write position.</summary>
    public override void Reset(TMemoryBufferEx rhs)
    {
        base.Reset(rhs);
        WriteUInt(0);
    }

    /// <summary>Shares rhs's array and positions without a header, to continue a stream begun there.</summary>
    public void ResetToContinue(TMemoryBufferEx rhs) => base.Reset(rhs);

    /// <summary>Writes a null cell.</summary>
    public void HandleNull() => WriteUInt((uint)NetVariant.VT_NULL);

    /// <summary>Writes a null cell.</summary>
    public void SkipVariant() => HandleNull();

    /// <summary>Writes byteCount zero bytes.</summary>
    public void Skip(int byteCount) => Fill(0, byteCount);

    /// <summary>Writes u16 unread size of data, its unread bytes and zeros to a multiple of 4; no type code.</summary>
    public void WriteBinaryAlign4B(TBinaryData data)
    {
        int length = data.Size;
        TMemoryBufferEx.CheckFits(length, MaxCellBody, "binary bytes");
        WritePadded((uint)length, 2, data, null, length);
    }

    /// <summary>Writes u16 (encoded length + 1), the text in the codec of type, and zeros to a multiple of 4; no type code.</summary>
    public void WriteStringAlign4B(string text, int type)
    {
        Encoding codec = EncodeHelper.GetEncoder(type) ?? throw new ArgumentException(StreamErrors.WrongTextType);
        WriteTerminated(0, 0, text, codec);
    }

    /// <summary>Writes a 64-bit integer cell (the named form for scripts).</summary>
    public void WriteLong(long v) => Handle(ref v);

    /// <summary>Writes an unsigned 64-bit integer cell (the named form for scripts).</summary>
    public void WriteULong(ulong v) => Handle(ref v);

    /// <summary>Not available on a stream.</summary>
    [ScriptHidden]
    public INetStreamSerializerBase? GetStream() => throw new InvalidOperationException(StreamErrors.GetStream);

    /// <summary>Writes a 16-bit signed cell.</summary>
    public void Handle(ref sbyte val) => WriteWordCell(NetVariant.VT_SHORTINTEGER, (ushort)val);

    /// <summary>Writes a 16-bit unsigned cell.</summary>
    public void Handle(ref byte val) => WriteWordCell(NetVariant.VT_WORD, val);

    /// <summary>Writes a 16-bit signed cell.</summary>
    public void Handle(ref short val) => WriteWordCell(NetVariant.VT_SHORTINTEGER, (ushort)val);

    /// <summary>Writes a 16-bit unsigned cell.</summary>
    public void Handle(ref ushort val) => WriteWordCell(NetVariant.VT_WORD, val);

    /// <summary>Writes a 32-bit signed cell.</summary>
    public void Handle(ref int val) => WriteCell8(NetVariant.VT_INTEGER, (uint)val);

    /// <summary>Writes a 32-bit unsigned cell.</summary>
    public void Handle(ref uint val) => WriteCell8(NetVariant.VT_DWORD, val);

    /// <summary>Writes a 64-bit signed value in the smallest of the 4, 8 and 12-byte cells that holds it.</summary>
    public void Handle(ref long val)
    {
        long v = val;
        if (v >= -(1L << 23) && v < 1L << 23)
        {
            WriteUInt((uint)NetVariant.VT_I64_24 | ((uint)v << 8));
        }
        else if (v >= -(1L << 55) && v < 1L << 55)
        {
            WriteUInt64((ulong)NetVariant.VT_I64_56 | ((ulong)v << 8));
        }
        else
        {
            WriteCell12(NetVariant.VT_LARGINTEGER, (ulong)v);
        }
    }

    /// <summary>Writes a 64-bit unsigned value in the smallest of the 4, 8 and 12-byte cells that holds it.</summary>
    public void Handle(ref ulong val)
    {
        ulong v = val;
        if (v < 1UL << 24)
        {
            WriteUInt((uint)NetVariant.VT_U64_24 | ((uint)v << 8));
        }
        else if (v < 1UL << 56)
        {
            WriteUInt64((ulong)NetVariant.VT_U64_56 | (v << 8));
        }
        else
        {
            WriteCell12(NetVariant.VT_QWORD, v);
        }
    }

    /// <summary>Writes a float cell.</summary>
    public void Handle(ref float val) => WriteCell8(NetVariant.VT_FLOAT, BitConverter.SingleToUInt32Bits(val));

    /// <summary>Writes a double cell.</summary>
    public void Handle(ref double val) => WriteCell12(NetVariant.VT_DOUBLE, BitConverter.DoubleToUInt64Bits(val));

    /// <summary>Writes a 16-bit unsigned cell of 1 or 0.</summary>
    public void Handle(ref bool val) => WriteWordCell(NetVariant.VT_WORD, val ? (ushort)1 : (ushort)0);

    /// <summary>Writes a GBK text cell; the terminating zero is counted.</summary>
    public void Handle(ref string? val) =>
        WriteTerminated((uint)NetVariant.VT_STRING, 2, val ?? throw NullValue("string"), encodingGBK);

    /// <summary>Writes a GBK text cell of the characters.</summary>
    public void Handle(ref char[]? val) =>
        WriteTerminated((uint)NetVariant.VT_STRING, 2, val ?? throw NullValue("char[]"), encodingGBK);

    /// <summary>Writes a binary cell of the whole array.</summary>
    public void Handle(ref byte[]? val)
    {
        byte[] bytes = val ?? throw NullValue("byte[]");
        WriteBinaryCell(null, bytes, bytes.Length);
    }

    /// <summary>Writes a binary cell of the unread bytes; the source's positions do not move.</summary>
    public void Handle(ref TBinaryData? val)
    {
        TBinaryData data = val ?? throw NullValue(nameof(TBinaryData));
        WriteBinaryCell(data, null, data.Size);
    }

    /// <summary>Writes the nested stream's unread bytes, its own header included, after the code 64.</summary>
    public void Handle(ref NetStream? val)
    {
        NetStream stream = val ?? throw NullValue(nameof(NetStream));
        WritePadded((uint)NetVariant.VT_POINTER, 2, stream, null, stream.Size);
    }

    /// <summary>Writes an element count and a cell per element.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val)
        where T : struct => FieldArrays.WriteCounted(this, val, MaxCellBody);

    /// <summary>Lets the object write its own fields.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T? val)
        where T : class, INetSerializable, new() => (val ?? throw NullValue(typeof(T).Name)).Serialize(this);

    /// <summary>Writes a signed 16-bit count (no type code) and then each object.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T[]? val)
        where T : class, INetSerializable, new()
    {
        T[] items = FieldArrays.Require(val);
        TMemoryBufferEx.CheckFits(items.Length, MaxCellBody, "array elements");
        WriteShort((short)items.Length);
        FieldArrays.WriteObjects(this, items, items.Length);
    }

    /// <summary>Writes the first valCount objects, with no count.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T[]? val, int valCount)
        where T : class, INetSerializable, new() => FieldArrays.WriteObjects(this, val, FieldArrays.CountOf(valCount));

    /// <summary>Not available on a stream.</summary>
    public void Handle(ref string? val, int strLen) => throw StreamErrors.NotImplemented();

    /// <summary>Not available on a stream.</summary>
    public void Handle(ref char[]? val, int strLen) => throw StreamErrors.NotImplemented();

    /// <summary>Not available on a stream.</summary>
    public void Handle(ref byte[]? val, int valCount) => throw StreamErrors.NotImplemented();

    /// <summary>Writes a binary cell of the first valCount unread bytes.</summary>
    public void Handle(ref TBinaryData? val, int valCount)
    {
        TBinaryData data = val ?? throw NullValue(nameof(TBinaryData));
        if (valCount < 0 || valCount > data.Size)
        {
            throw new ArgumentOutOfRangeException(nameof(valCount), valCount, $"The buffer holds {data.Size} unread bytes.");
        }
        WriteBinaryCell(data, null, valCount);
    }

    /// <summary>Writes the first valCount elements as cells, with no count.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val, int valCount)
        where T : struct => FieldArrays.WriteFirst(this, val, valCount);

    /// <summary>Writes an operation reference cell.</summary>
    public void HandleRpcOP(ref uint opType) =>
        WriteUInt64((ulong)NetVariant.VT_RPC_OP | (4UL << 16) | ((ulong)opType << 32));

    /// <summary>Writes the cell that the variant's type selects; an unknown type writes nothing.</summary>
    public void Handle(ref BaseVariant val)
    {
        switch (val.type)
        {
            case 0:
            case 1:
                HandleNull();
                break;
            case 8:
                WriteWordCell(NetVariant.VT_WORD, (ushort)val.lVal);
                break;
            case 9:
                WriteWordCell(NetVariant.VT_SHORTINTEGER, (ushort)val.lVal);
                break;
            case 10:
            case 16:
                uint u32 = (uint)val.lVal;
                Handle(ref u32);
                break;
            case 11:
            case 17:
                int i32 = (int)val.lVal;
                Handle(ref i32);
                break;
            case 12:
            case 26:
            case 32:
                ulong u64 = (ulong)val.lVal;
                Handle(ref u64);
                break;
            case 13:
            case 27:
            case 33:
                long i64 = val.lVal;
                Handle(ref i64);
                break;
            case 18:
                float f = (float)val.dbVal;
                Handle(ref f);
                break;
            case 31:
                uint op = (uint)val.lVal;
                HandleRpcOP(ref op);
                break;
            case 34:
                double d = val.dbVal;
                Handle(ref d);
                break;
            case 64:
                byte[]? bytes = val.obj as byte[] ?? throw WrongPayload(val, "a byte array");
                Handle(ref bytes);
                break;
            case 65:
            case 66:
            case 67:
                string? text = val.obj as string ?? (val.obj as char[] is { } chars ? new string(chars) : throw WrongPayload(val, "a text"));
                Handle(ref text);
                break;
        }
    }

    private void WriteWordCell(NetVariant code, ushort value) => WriteUInt((uint)code | ((uint)value << 16));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteCell8(NetVariant code, uint value)
    {
        ulong cell = (ulong)code | ((ulong)value << 32);
        int at = writePos;
        // The common case, room to spare, no measuring and the header its only follower, is one compare against
        // that case's write limit, then one store for the cell and one for the header; any other goes through the
        // write that notifies whoever follows.
        if (ownFollowerWriteLimit - at > 8 && BitConverter.IsLittleEndian)
        {
            // SAFETY: the limit is 0 or the array's length, and the write position is never negative, so at least
            // 8 bytes of the array lie from at.
            ref byte start = ref MemoryMarshal.GetArrayDataReference(buffer);
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref start, at), cell);
            int end = at + 8;
            writePos = end;
            // What UpdateHeader does, on the array at hand, which holds more than the header's 4 bytes. This store
            // goes to the same place every cell: where the array's start and this object's position or array
            // fields share their address bits below 4 KB, the processor holds the next cell's loads behind it,
            // and a run of cells takes 2-7 times as long (about one bench process in six).
            ushort size = (ushort)end;
            Unsafe.WriteUnaligned(ref start, size * 0x10001u);
            StreamSize = size;
            StreamMaxSize = size;
            return;
        }
        WriteUInt64(cell);
    }

    private void WriteCell12(NetVariant code, ulong value)
    {
        int at = BeginWrite(12);
        if (at < 0)
        {
            return;
        }
        Span<byte> cell = buffer.AsSpan(at, 12);
        BinaryPrimitives.WriteUInt32LittleEndian(cell, (uint)code | (8u << 16));
        BinaryPrimitives.WriteUInt64LittleEndian(cell[4..], value);
        EndWrite(12);
    }

    private void WriteBinaryCell(TMemoryBufferEx? from, byte[]? bytes, int length)
    {
        TMemoryBufferEx.CheckFits(length, MaxCellBody, "binary bytes");
        WritePadded((uint)NetVariant.VT_POINTER | ((uint)length << 16), 4, from, bytes, length);
    }

    // Writes a head of headSize bytes, length body bytes and zeros up to a multiple of 4 of length. The body
    // is located after the reserve, because compaction or growth may move it when it lies in this very buffer.
    private void WritePadded(uint head, int headSize, TMemoryBufferEx? from, byte[]? bytes, int length)
    {
        int total = headSize + SizeAlign4B(length);
        int at = BeginWrite(total);
        if (at < 0)
        {
            return;
        }
        Span<byte> field = buffer.AsSpan(at, total);
        WriteHead(field, head, headSize);
        ReadOnlySpan<byte> body = from is not null ? from.buffer.AsSpan(from.readPos, length) : bytes.AsSpan(0, length);
        body.CopyTo(field[headSize..]);
        field[(headSize + length)..].Clear();
        EndWrite(total);
    }

    // Writes an optional type code, u16 (encoded length + 1), the encoded text and at least one zero byte,
    // padded so that the counted bytes fill a multiple of 4.
    private void WriteTerminated(uint code, int codeSize, ReadOnlySpan<char> text, Encoding codec)
    {
        int count = codec.GetByteCount(text) + 1;
        TMemoryBufferEx.CheckFits(count, MaxCellBody, "text bytes");
        int headSize = codeSize + 2;
        int total = headSize + SizeAlign4B(count);
        int at = BeginWrite(total);
        if (at < 0)
        {
            return;
        }
        Span<byte> field = buffer.AsSpan(at, total);
        WriteHead(field, code | ((uint)count << (8 * codeSize)), headSize);
        codec.GetBytes(text, field[headSize..]);
        field[(headSize + count - 1)..].Clear();
        EndWrite(total);
    }

    private static void WriteHead(Span<byte> field, uint head, int headSize)
    {
        if (headSize == 4)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(field, head);
        }
        else
        {
            BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)head);
        }
    }

    // Keeps the header at the start of the array equal to the write position.
    private void UpdateHeader(int pos)
    {
        ushort size = (ushort)pos;
        if (buffer.Length >= 4)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(buffer, size * 0x10001u);
        }
        StreamSize = size;
        StreamMaxSize = size;
    }

    private static ArgumentNullException NullValue(string type) =>
        new("val", $"A null {type} cannot be written to a stream; write a value or a null cell.");

    private static ArgumentException WrongPayload(BaseVariant val, string expected) =>
        new($"A variant of type {val.type} must hold {expected}, not {val.obj?.GetType().Name ?? "null"}.");
}
