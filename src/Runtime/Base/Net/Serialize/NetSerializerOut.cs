using Engine;

namespace Base.Net.Serialize;

/// <summary>
/// Reader of raw message fields. A message reader also owns a typed stream that continues on its array.
/// </summary>
[ScriptVisible]
public partial class NetSerializerOut : TBinaryData, INetSerializerBase, IArrayElements
{
    internal NetStreamOut? stream;
    internal int streamBegin = -1;

    /// <summary>Empty reader of 10240 bytes without a stream.</summary>
    [ScriptHidden]
    public NetSerializerOut()
    {
    }

    /// <summary>Empties the reader; the next <see cref="GetStream"/> reads a stream header.</summary>
    public override void Reset()
    {
        base.Reset();
        streamBegin = -1;
    }

    /// <summary>Shares rhs's array and positions; the next <see cref="GetStream"/> reads a stream header.</summary>
    public override void Reset(TMemoryBufferEx rhs)
    {
        base.Reset(rhs);
        streamBegin = -1;
    }

    /// <summary>Makes the next <see cref="GetStream"/> read a stream header.</summary>
    public void ResetStream() => streamBegin = -1;

    /// <summary>
    /// The typed stream continuing at the current read position, or null without one. The first call since
    /// the last reset reads the stream's header.
    /// </summary>
    public INetStreamSerializerBase? GetStream()
    {
        if (stream is null)
        {
            return null;
        }
        stream.Reset(this);
        if (streamBegin < 0)
        {
            stream.SkipHeader();
            streamBegin = stream.readPos;
        }
        else
        {
            stream.HeaderSkiped = true;
        }
        return stream;
    }

    /// <summary>Reads 1 byte.</summary>
    public void Handle(ref sbyte val) => val = ReadSByte();

    /// <summary>Reads 1 byte.</summary>
    public void Handle(ref byte val) => val = ReadByte();

    /// <summary>Reads 2 bytes.</summary>
    public void Handle(ref short val) => val = ReadShort();

    /// <summary>Reads 2 bytes.</summary>
    public void Handle(ref ushort val) => val = ReadUShort();

    /// <summary>Reads 4 bytes.</summary>
    public void Handle(ref int val) => val = ReadInt();

    /// <summary>Reads 4 bytes.</summary>
    public void Handle(ref uint val) => val = ReadUInt();

    /// <summary>Reads 8 bytes.</summary>
    public void Handle(ref long val) => val = ReadInt64();

    /// <summary>Reads 8 bytes.</summary>
    public void Handle(ref ulong val) => val = ReadUInt64();

    /// <summary>Reads 4 bytes.</summary>
    public void Handle(ref float val) => val = ReadFloat();

    /// <summary>Reads 8 bytes.</summary>
    public void Handle(ref double val) => val = ReadDouble();

    /// <summary>Reads 1 byte; true when it is not zero.</summary>
    public void Handle(ref bool val) => val = ReadByte() != 0;

    /// <summary>Reads a prefixed GBK text.</summary>
    public void Handle(ref string? val) => val = ReadStringGBK();

    /// <summary>Reads prefixed GBK characters.</summary>
    public void Handle(ref char[]? val) => val = ReadCharsGBK();

    /// <summary>Reads u16 length and the bytes, into the given array when its length matches.</summary>
    public void Handle(ref byte[]? val) => val = ReadBytes(val, ReadUShort());

    /// <summary>Reads u16 length and the bytes into the buffer, which is reset first (or created).</summary>
    public void Handle(ref TBinaryData? val) => val = ReadData(val, ReadUShort());

    /// <summary>Reads a stream into the target, which is reset first (or created), with a fresh header.</summary>
    public void Handle(ref NetStream? val)
    {
        NetStream target = val ?? new NetStream();
        target.Reset();
        val = target;
        NetStreamOut.ReadNestedStream(this, target);
    }

    /// <summary>Reads u16 count and the elements into a new array.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val)
        where T : struct => val = FieldArrays.ReadCounted<T>(this, ReadUShort());

    /// <summary>Lets the object read its own fields, creating it when null.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T? val)
        where T : class, INetSerializable, new()
    {
        val ??= new T();
        val.Serialize(this);
    }

    /// <summary>Reads u16 count and then each object into a new array.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T[]? val)
        where T : class, INetSerializable, new() => val = FieldArrays.ReadObjects<T>(this, null, ReadUShort());

    /// <summary>Reads valCount objects, into the given array when its length matches.</summary>
    [ScriptHidden]
    public void Handle<T>(ref T[]? val, int valCount)
        where T : class, INetSerializable, new() => val = FieldArrays.ReadObjects(this, val, FieldArrays.CountOf(valCount));

    /// <summary>Reads strLen bytes of GBK, fill characters included.</summary>
    public void Handle(ref string? val, int strLen) => val = ReadStringGBK(strLen);

    /// <summary>Reads strLen bytes of GBK as characters, fill characters included.</summary>
    public void Handle(ref char[]? val, int strLen) => val = ReadCharsGBK(strLen);

    /// <summary>Reads valCount bytes with no length, into the given array when its length matches.</summary>
    public void Handle(ref byte[]? val, int valCount) => val = ReadBytes(val, valCount);

    /// <summary>Reads valCount bytes with no length into the buffer, which is reset first (or created).</summary>
    public void Handle(ref TBinaryData? val, int valCount) => val = ReadData(val, valCount);

    /// <summary>Reads valCount elements, into the given array when its length matches.</summary>
    [ExpandOverloads(nameof(Handle), FieldArrays.Numbers)]
    private void HandleArray<T>(ref T[]? val, int valCount)
        where T : struct => val = FieldArrays.ReadFirst(this, val, valCount);

    /// <summary>Passes over byteCount bytes.</summary>
    public void Skip(int byteCount) => SkipRead(byteCount);

    private byte[] ReadBytes(byte[]? reuse, int length)
    {
        int at = BeginRead(length, ReadError);
        byte[] bytes = reuse is not null && reuse.Length == length ? reuse : new byte[length];
        Array.Copy(buffer, at, bytes, 0, length);
        EndRead(length);
        return bytes;
    }

    private TBinaryData ReadData(TBinaryData? target, int length)
    {
        TBinaryData data = target ?? new TBinaryData();
        data.Reset();
        NetStreamOut.ReadInto(this, data, length);
        return data;
    }
}
