using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Base.Net.Serialize;

// Typed reads: each checks the content first, copies, advances the read position and notifies once,
// so a failed read leaves both positions as they were.
public partial class TMemoryBufferEx
{
    private const string ReadByteError = "Buffer Error: ReadByte: readPos great than writePos";
    private const string ReadUnsafeError = "Buffer Error: ReadUnsafeBuff: readPos + readSize great than writePos";
    internal const string ReadError = "Buffer Error: Read: readPos + readSize great than writePos";
    private const string NegativeReadError = "Buffer Error: Read: readSize less than 0";

    private static TMemoryBufferEx? tempBuffer;

    /// <summary>Reads one byte.</summary>
    public byte ReadByte()
    {
        if (readPos >= writePos)
        {
            ThrowShort(1, ReadByteError);
        }
        byte val = buffer[readPos];
        EndRead(1);
        return val;
    }

    /// <summary>Reads one signed byte.</summary>
    public sbyte ReadSByte()
    {
        if (readPos >= writePos)
        {
            ThrowShort(1, "Buffer Error: ReadSByte: readPos great than writePos");
        }
        sbyte val = (sbyte)buffer[readPos];
        EndRead(1);
        return val;
    }

    /// <summary>Reads a 16-bit integer.</summary>
    public short ReadShort() => (short)ReadUShort();

    /// <summary>Reads an unsigned 16-bit integer.</summary>
    public ushort ReadUShort()
    {
        ushort val = ReadScalar<ushort>();
        return BitConverter.IsLittleEndian ? val : BinaryPrimitives.ReverseEndianness(val);
    }

    /// <summary>Reads a 32-bit integer.</summary>
    public int ReadInt() => (int)ReadUInt();

    /// <summary>Reads an unsigned 32-bit integer.</summary>
    public uint ReadUInt()
    {
        uint val = ReadScalar<uint>();
        return BitConverter.IsLittleEndian ? val : BinaryPrimitives.ReverseEndianness(val);
    }

    /// <summary>Reads a single-precision float.</summary>
    public float ReadFloat() => BitConverter.UInt32BitsToSingle(ReadUInt());

    /// <summary>Reads a 64-bit integer.</summary>
    public long ReadInt64() => (long)ReadUInt64();

    /// <summary>Reads an unsigned 64-bit integer.</summary>
    public ulong ReadUInt64()
    {
        ulong val = ReadScalar<ulong>();
        return BitConverter.IsLittleEndian ? val : BinaryPrimitives.ReverseEndianness(val);
    }

    /// <summary>Reads a double-precision float.</summary>
    public double ReadDouble() => BitConverter.UInt64BitsToDouble(ReadUInt64());

    /// <summary>Reads readSize bytes into buf at outOffset (skips them when buf is null); returns readSize.</summary>
    public virtual int Read(byte[]? buf, int outOffset, int readSize)
    {
        int at = BeginRead(readSize, ReadError);
        if (buf is not null)
        {
            Array.Copy(buffer, at, buf, outOffset, readSize);
        }
        EndRead(readSize);
        return readSize;
    }

    /// <summary>Reads readSize bytes into the shared scratch buffer and returns it; valid until the next such read.</summary>
    public TMemoryBufferEx ReadToBuff(int readSize)
    {
        int at = BeginRead(readSize, ReadError);
        TMemoryBufferEx scratch = Scratch();
        scratch.Reset();
        scratch.Write(buffer, at, readSize);
        EndRead(readSize);
        return scratch;
    }

    /// <summary>
    /// Reads up to and including the first byte equal to untilByte into the shared scratch buffer and returns it.
    /// Without such a byte the scanned bytes stay consumed and the read fails.
    /// </summary>
    public TMemoryBufferEx ReadToBuffUntil(byte untilByte)
    {
        TMemoryBufferEx scratch = Scratch();
        scratch.Reset();
        int found = buffer.AsSpan(readPos, writePos - readPos).IndexOf(untilByte);
        int taken = found < 0 ? writePos - readPos : found + 1;
        scratch.Write(buffer, readPos, taken);
        readPos += taken;
        if (found < 0)
        {
            throw new BufferException(ReadByteError);
        }
        OnReadPosChange?.Invoke(readPos);
        return scratch;
    }

    // Loads a value in the array's byte order, which the caller turns from little-endian. The common case, enough
    // content and no follower, is one compare; a short read or one that notifies goes apart.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private T ReadScalar<T>()
        where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int at = readPos;
        if ((uint)((writePos - at) & plainReadMask) < (uint)size)
        {
            return ReadScalarSlow<T>();
        }
        // SAFETY: the check above found at least size bytes of content from at, and content lies inside the array.
        T val = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), at));
        readPos = at + size;
        return val;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T ReadScalarSlow<T>()
        where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int at = BeginRead(size, ReadUnsafeError);
        // SAFETY: BeginRead found size bytes of content from at, and content lies inside the array.
        T val = Unsafe.ReadUnaligned<T>(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), at));
        EndRead(size);
        return val;
    }

    // Checks that size bytes of content remain and returns where they start; nothing moves yet.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginRead(int size, string error)
    {
        int at = readPos;
        if ((uint)size > (uint)(writePos - at))
        {
            ThrowShort(size, error);
        }
        return at;
    }

    [DoesNotReturn]
    private static void ThrowShort(int size, string error) => throw new BufferException(size < 0 ? NegativeReadError : error);

    // Checks and consumes size bytes, for skipping pads and cell heads.
    internal void SkipRead(int size)
    {
        BeginRead(size, ReadError);
        EndRead(size);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndRead(int size)
    {
        readPos += size;
        OnReadPosChange?.Invoke(readPos);
    }

    private static TMemoryBufferEx Scratch() => tempBuffer ??= new TMemoryBufferEx(DefaultCapacity);
}
