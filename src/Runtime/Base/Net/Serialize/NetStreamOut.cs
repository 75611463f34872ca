using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Base.Net.Serialize;

/// <summary>
/// Reader of a typed stream. Integer readers accept the cells of their width family and widen them; a reader
/// that meets a cell it does not accept leaves its target unchanged, having consumed only the type code.
/// </summary>
[ScriptVisible]
public partial class NetStreamOut : NetStream, INetStreamSerializerBase, IArrayElements
{
    private const string ShortStreamError = "Buffer Error: ReadStream: size less than 4";

    /// <summary>Byte count of the stream, from its header.</summary>
    public int StreamSize;

    /// <summary>Second header field; bytes between the two sizes are skipped.</summary>
    public int StreamMaxSize;

    /// <summary>Whether the header has been read since the last reset.</summary>
    public bool HeaderSkiped;

    /// <summary>Empties the reader; the next stream's header has yet to be read.</summary>
    public override void Reset()
    {
        base.Reset();
        HeaderSkiped = false;
    }

    /// <summary>Shares rhs's array and positions; the header has yet to be read.</summary>
    public override void Reset(TMemoryBufferEx rhs)
    {
        base.Reset(rhs);
        HeaderSkiped = false;
    }

    /// <summary>Reads the 4-byte header into the size fields, once per reset.</summary>
    public void SkipHeader()
    {
        if (HeaderSkiped)
        {
            return;
        }
        StreamSize = ReadUShort();
        StreamMaxSize = ReadUShort();
        HeaderSkiped = true;
    }

    /// <summary>Passes over byteCount bytes.</summary>
    public void Skip(int byteCount) => SkipRead(byteCount);

    /// <summary>Reads u16 n and n bytes into a new binary buffer, then passes over the pad.</summary>
    public TBinaryData ReadBinaryAlign4B()
    {
        int length = ReadUShort();
        TBinaryData data = new(length);
        ReadInto(data, length);
        SkipPad(length);
        return data;
    }

    /// <summary>Reads u16 n and n bytes decoded in the codec of flag, then passes over the pad.</summary>
    public string ReadStringAlign4B(int flag)
    {
        Encoding codec = EncodeHelper.GetEncoder(flag) ?? throw new ArgumentException(StreamErrors.WrongTextType);
        int count = ReadUShort();
        string text = ReadText(count, codec);
        SkipPad(count);
        return text;
    }

    /// <summary>Reads a 64-bit integer cell (the named form for scripts).</summary>
    public void ReadLong(ref long v) => Handle(ref v);

    /// <summary>Reads an unsigned 64-bit integer cell (the named form for scripts).</summary>
    public void ReadULong(ref ulong v) => Handle(ref v);

    /// <summary>Not available on a stream.</summary>
    public INetStreamSerializerBase? GetStream() => throw new InvalidOperationException(StreamErrors.GetStream);

    /// <summary>Reads a 16-bit cell and keeps its low 8 bits.</summary>
    public void Handle(ref sbyte val)
    {
        SkipRead(2);
        val = (sbyte)ReadUShort();
    }

    /// <summary>Reads a 16-bit cell and keeps its low 8 bits.</summary>
    public void Handle(ref byte val)
    {
        SkipRead(2);
        val = (byte)ReadUShort();
    }

    /// <summary>Reads a 16-bit cell.</summary>
    public void Handle(ref short val)
    {
        SkipRead(2);
        val = ReadShort();
    }

    /// <summary>Reads a 16-bit cell.</summary>
    public void Handle(ref ushort val)
    {
        SkipRead(2);
        val = ReadUShort();
    }

    /// <summary>Reads a 24-bit signed, 32-bit signed or operation cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Handle(ref int val)
    {
        int at = readPos;
        // The common cell, a whole 32-bit one in the content, takes one load and one notice of the position's
        // move; a short or other cell goes through the reads of its parts, which move and fail as they always did.
        if (writePos - at >= 8 && BitConverter.IsLittleEndian)
        {
            // SAFETY: the content lies inside the array and holds at least 8 bytes from at.
            ulong cell = Unsafe.ReadUnaligned<ulong>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), at));
            var code = (NetVariant)(byte)cell;
            if (code is NetVariant.VT_INTEGER or NetVariant.VT_RPC_OP)
            {
                val = (int)(cell >> 32);
                readPos = at + 8;
                OnReadPosChange?.Invoke(at + 8);
                return;
            }
        }
        val = HandleIntCell(val);
    }

    // Apart, so that the common path is small enough to inline; a read error names this as the first frame outside the
    // buffer. It takes and returns the value rather than a reference, so that the caller's variable can stay in a register.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int HandleIntCell(int val)
    {
        switch ((NetVariant)ReadByte())
        {
            case NetVariant.VT_I32_24:
                int low = ReadUShort();
                return low | (ReadSByte() << 16);
            case NetVariant.VT_INTEGER:
            case NetVariant.VT_RPC_OP:
                SkipRead(3);
                return ReadInt();
            default:
                return val;
        }
    }

    /// <summary>Reads a 24-bit or 32-bit unsigned cell.</summary>
    public void Handle(ref uint val)
    {
        switch ((NetVariant)ReadByte())
        {
            case NetVariant.VT_U32_24:
                uint low = ReadUShort();
                val = low | ((uint)ReadByte() << 16);
                break;
            case NetVariant.VT_DWORD:
                SkipRead(3);
                val = ReadUInt();
                break;
        }
    }

    /// <summary>Reads a 24-bit, 56-bit or 64-bit signed cell.</summary>
    public void Handle(ref long val)
    {
        switch ((NetVariant)ReadByte())
        {
            case NetVariant.VT_I64_24:
                long low24 = ReadUShort();
                val = low24 | ((long)ReadSByte() << 16);
                break;
            case NetVariant.VT_I64_56:
                long low32 = ReadUInt();
                long mid = ReadUShort();
                val = low32 | (mid << 32) | ((long)ReadSByte() << 48);
                break;
            case NetVariant.VT_LARGINTEGER:
                SkipRead(3);
                val = ReadInt64();
                break;
        }
    }

    /// <summary>Reads a 24-bit, 56-bit or 64-bit unsigned cell.</summary>
    public void Handle(ref ulong val)
    {
        switch ((NetVariant)ReadByte())
        {
            case NetVariant.VT_U64_24:
                ulong low24 = ReadUShort();
                val = low24 | ((ulong)ReadByte() << 16);
                break;
            case NetVariant.VT_U64_56:
                ulong low32 = ReadUInt();
                ulong mid = ReadUShort();
                val = low32 | (mid << 32) | ((ulong)ReadByte() << 48);
                break;
            case NetVariant.VT_QWORD:
                SkipRead(3);
                val = ReadUInt64();
                break;
        }
    }

    /// <summary>Reads a float cell.</summary>
    public void Handle(ref float val)
    {
        SkipRead(4);
        val = ReadFloat();
    }

    /// <summary>Reads a double cell.</summary>
    public void Handle(ref double val)
    {
        SkipRead(4);
        val = ReadDouble();
    }

    /// <summary>Reads a 16-bit cell; true when it is not zero.</summary>
    public void Handle(ref bool val)
    {
        SkipRead(2);
        val = ReadUShort() != 0;
    }

    /// <summary>Reads a text cell of any of the three text codes; the terminating zero stays at the end of the text.</summary>
    public void Handle(ref string? val)
    {
        Encoding? codec = TextCodec(ReadUShort(), out bool known);
        if (!known)
        {
            SerializeLog.Info(StreamErrors.WrongTextType);
            return;
        }
        int count = ReadUShort();
        val = ReadText(count, codec);
        SkipPad(count);
    }

    /// <summary>Reads a text cell as characters.</summary>
    public void Handle(ref char[]? val)
    {
        Encoding? codec = TextCodec(ReadUShort(), out bool known);
        if (!known)
        {
            SerializeLog.Error(StreamErrors.WrongCharsType);
            return;
        }
        int count = ReadUShort();
        val = ReadTextChars(count, codec);
        SkipPad(count);
    }

    /// <summary>Reads a binary cell into a new array.</summary>
    public void Handle(ref byte[]? val)
    {
        SkipRead(2);
        int length = ReadShort();
        int at = BeginRead(length, ReadError);
        byte[] bytes = buffer.AsSpan(at, length).ToArray();
        EndRead(length);
        SkipPad(length);
        val = bytes;
    }

    /// <summary>Reads a binary cell into the buffer, which is reset first (or created).</summary>
    public void Handle(ref TBinaryData? val)
    {
        SkipRead(2);
        TBinaryData data = val ?? new TBinaryData();
        data.Reset();
        val = data;
        int length = ReadUShort();
        ReadInto(data, length);
        SkipPad(length);
    }

    /// <summary>Reads a nested stream into the target, which is reset first (or created), with a fresh header.</summary>
    public void Handle(ref NetStream? val)
    {
        SkipRead(2);
        NetStream stream = val ?? new NetStream();
        stream.Reset();
        val = stream;
        SkipPad(ReadNestedStream(this, stream));
    }

    /// <summary>Reads a signed 16-bit count and then a cell per element.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val)
        where T : struct => val = FieldArrays.ReadCounted<T>(this, ReadShort());

    /// <summary>Lets the object read its own fields, creating it when null.</summary>
    public void Handle<T>(ref T? val)
        where T : class, INetSerializable, new()
    {
        val ??= new T();
        val.Serialize(this);
    }

    /// <summary>Reads a signed 16-bit count and then each object into a new array.</summary>
    public void Handle<T>(ref T[]? val)
        where T : class, INetSerializable, new() => val = FieldArrays.ReadObjects<T>(this, null, ReadShort());

    /// <summary>Reads valCount objects, into the given array when its length matches.</summary>
    public void Handle<T>(ref T[]? val, int valCount)
        where T : class, INetSerializable, new() => val = FieldArrays.ReadObjects(this, val, FieldArrays.CountOf(valCount));

    /// <summary>Not available on a stream.</summary>
    public void Handle(ref string? val, int strLen) => throw StreamErrors.NotImplemented();

    /// <summary>Not available on a stream.</summary>
    public void Handle(ref char[]? val, int strLen) => throw StreamErrors.NotImplemented();

    /// <summary>Not available on a stream.</summary>
    public void Handle(ref byte[]? val, int valCount) => throw StreamErrors.NotImplemented();

    /// <summary>Not available on a stream.</summary>
    public void Handle(ref TBinaryData? val, int valCount) => throw StreamErrors.NotImplemented();

    /// <summary>Reads valCount cells, into the given array when its length matches.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val, int valCount)
        where T : struct => val = FieldArrays.ReadFirst(this, val, valCount);

    /// <summary>Reads an operation reference cell.</summary>
    public void HandleRpcOP(ref uint opType)
    {
        SkipRead(4);
        opType = ReadUInt();
    }

    /// <summary>Reads a cell of any type into the variant's field for that type; an unknown code consumes nothing.</summary>
    public void Handle(ref BaseVariant val)
    {
        byte code = ReadByte();
        ReadPos = readPos - 1;
        val.type = code;
        switch (code)
        {
            case 0:
            case 1:
                SkipRead(4);
                break;
            case 8:
                ushort u16 = 0;
                Handle(ref u16);
                val.lVal = u16;
                break;
            case 9:
                short i16 = 0;
                Handle(ref i16);
                val.lVal = i16;
                break;
            case 10:
            case 16:
                uint u32 = 0;
                Handle(ref u32);
                val.lVal = u32;
                break;
            case 11:
            case 17:
                int i32 = 0;
                Handle(ref i32);
                val.lVal = i32;
                break;
            case 12:
            case 26:
            case 32:
                ulong u64 = 0;
                Handle(ref u64);
                val.lVal = (long)u64;
                break;
            case 13:
            case 27:
            case 33:
                Handle(ref val.lVal);
                break;
            case 31:
                uint op = 0;
                HandleRpcOP(ref op);
                val.lVal = op;
                break;
            case 18:
                float f = 0;
                Handle(ref f);
                val.dbVal = f;
                break;
            case 34:
                Handle(ref val.dbVal);
                break;
            case 64:
                byte[]? bytes = null;
                Handle(ref bytes);
                val.obj = bytes;
                break;
            case 65:
            case 66:
            case 67:
                string? text = null;
                Handle(ref text);
                val.obj = text;
                break;
        }
    }

    /// <summary>Passes over one cell of any type, judged by its code; an unknown code consumes only its byte.</summary>
    public void SkipVariant()
    {
        byte code = ReadByte();
        switch (code)
        {
            case 0:
            case 1:
            case 8:
            case 9:
            case 10:
            case 11:
            case 12:
            case 13:
                SkipRead(3);
                break;
            case 16:
            case 17:
            case 18:
            case 26:
            case 27:
            case 31:
                SkipRead(7);
                break;
            case 32:
            case 33:
            case 34:
                SkipRead(11);
                break;
            case 64:
                SkipRead(1);
                SkipRead(SizeAlign4B(ReadUShort()));
                break;
            case 65:
            case 66:
            case 67:
                SkipRead(1);
                int count = ReadUShort();
                SkipRead(count);
                SkipPad(count);
                break;
        }
    }

    // Reads a stream header and body into target with a fresh header (size, size), passing over any bytes
    // between size and max size. Returns the max size, from which the caller's padding is counted.
    internal static int ReadNestedStream(TMemoryBufferEx from, TMemoryBufferEx target)
    {
        int size = from.ReadUShort();
        int maxSize = from.ReadUShort();
        if (size < 4)
        {
            throw new BufferException(ShortStreamError);
        }
        target.WriteUInt((uint)size | ((uint)size << 16));
        ReadInto(from, target, size - 4);
        if (size < maxSize)
        {
            from.SkipRead(maxSize - size);
        }
        return maxSize;
    }

    // Copies length content bytes of from into target, after checking that they are there.
    internal static void ReadInto(TMemoryBufferEx from, TMemoryBufferEx target, int length)
    {
        int at = from.BeginRead(length, ReadError);
        target.Write(from.buffer, at, length);
        from.EndRead(length);
    }

    private void ReadInto(TMemoryBufferEx target, int length) => ReadInto(this, target, length);

    private void SkipPad(int length) => SkipRead(SizeAlign4B(length) - length);

    // The codec of a text cell code; raw UTF-16 has none.
    private static Encoding? TextCodec(int code, out bool known)
    {
        known = code is (int)NetVariant.VT_STRING or (int)NetVariant.VT_BSTRING or (int)NetVariant.VT_UTF8;
        return code switch
        {
            (int)NetVariant.VT_STRING => encodingGBK,
            (int)NetVariant.VT_UTF8 => Encoding.UTF8,
            _ => null,
        };
    }
}
