using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Base.Net.Serialize;

// Typed writes: each reserves its size, copies, advances the write position and notifies once.
public partial class TMemoryBufferEx
{
    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte val) => WriteScalar(val);

    /// <summary>Writes one signed byte.</summary>
    public void WriteSByte(sbyte val) => WriteScalar((byte)val);

    /// <summary>Writes a 16-bit integer.</summary>
    public void WriteShort(short val) => WriteUShort((ushort)val);

    /// <summary>Writes an unsigned 16-bit integer.</summary>
    public void WriteUShort(ushort val) => WriteScalar(BitConverter.IsLittleEndian ? val : BinaryPrimitives.ReverseEndianness(val));

    /// <summary>Writes a 32-bit integer.</summary>
    public void WriteInt(int val) => WriteUInt((uint)val);

    /// <summary>Writes an unsigned 32-bit integer.</summary>
    public void WriteUInt(uint val) => WriteScalar(BitConverter.IsLittleEndian ? val : BinaryPrimitives.ReverseEndianness(val));

    /// <summary>Writes a single-precision float.</summary>
    public void WriteFloat(float val) => WriteUInt(BitConverter.SingleToUInt32Bits(val));

    /// <summary>Writes a 64-bit integer.</summary>
    public void WriteInt64(long val) => WriteUInt64((ulong)val);

    /// <summary>Writes an unsigned 64-bit integer.</summary>
    public void WriteUInt64(ulong val) => WriteScalar(BitConverter.IsLittleEndian ? val : BinaryPrimitives.ReverseEndianness(val));

    /// <summary>Writes a double-precision float.</summary>
    public void WriteDouble(double val) => WriteUInt64(BitConverter.DoubleToUInt64Bits(val));

    /// <summary>Writes the low writeCount bytes (1 to 4) of val, least significant first.</summary>
    public void WriteBytes(int val, int writeCount)
    {
        if (writeCount < 1 || writeCount > 4)
        {
            throw new ArgumentOutOfRangeException(nameof(writeCount), writeCount, "WriteBytes writes 1 to 4 bytes.");
        }
        int at = BeginWrite(writeCount);
        if (at < 0)
        {
            return;
        }
        for (int i = 0; i < writeCount; i++)
        {
            buffer[at + i] = (byte)(val >> (8 * i));
        }
        EndWrite(writeCount);
    }

    /// <summary>Writes writeSize bytes of buf from srcOff; with a null buf the write position only advances.</summary>
    public virtual void Write(byte[]? buf, int srcOff, int writeSize)
    {
        if (writeSize < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(writeSize), writeSize, "Write size must not be negative.");
        }
        if (buf is not null)
        {
            CheckRange(buf, srcOff, writeSize);
        }
        int at = BeginWrite(writeSize);
        if (at < 0)
        {
            return;
        }
        if (buf is not null)
        {
            Array.Copy(buf, srcOff, buffer, at, writeSize);
        }
        EndWrite(writeSize);
    }

    /// <summary>Writes the bytes of a span, as <see cref="Write(byte[], int, int)"/> writes an array's.</summary>
    internal void WriteSpan(ReadOnlySpan<byte> bytes)
    {
        int at = BeginWrite(bytes.Length);
        if (at < 0)
        {
            return;
        }
        bytes.CopyTo(buffer.AsSpan(at));
        EndWrite(bytes.Length);
    }

    /// <summary>Writes the whole array.</summary>
    public virtual void Write(byte[] buf) => Write(buf, 0, buf.Length);

    /// <summary>Writes count copies of the byte bt.</summary>
    public void Fill(byte bt, int count)
    {
        if (count < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, "Fill count must not be negative.");
        }
        int at = BeginWrite(count);
        if (at < 0)
        {
            return;
        }
        buffer.AsSpan(at, count).Fill(bt);
        EndWrite(count);
    }

    // Stores a value already in little-endian byte order. The common case, room to spare, no measuring and no
    // follower, is one compare against the plain write limit; any other takes the notifying path.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WriteScalar<T>(T littleEndian)
        where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int at = writePos;
        if (plainWriteLimit - at <= size)
        {
            WriteScalarSlow(littleEndian);
            return;
        }
        // SAFETY: the plain write limit is 0 or the array's length, and the write position is never negative,
        // so at least size bytes of the array lie from at.
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), at), littleEndian);
        writePos = at + size;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteScalarSlow<T>(T littleEndian)
        where T : unmanaged
    {
        int size = Unsafe.SizeOf<T>();
        int at = BeginWrite(size);
        if (at < 0)
        {
            return;
        }
        // SAFETY: BeginWrite left at least size bytes of the array from at.
        Unsafe.WriteUnaligned(ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(buffer), at), littleEndian);
        EndWrite(size);
    }

    // Reserves size bytes and returns where they go; while measuring it only counts them and returns −1.
    // The common case, room to spare and no measuring, is where Reserve returns at once.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int BeginWrite(int size)
    {
        int at = writePos;
        if (buffer.Length - at > size && !isGettingSize)
        {
            return at;
        }
        return BeginWriteSlow(size);
    }

    private int BeginWriteSlow(int size)
    {
        Reserve(size);
        if (isGettingSize)
        {
            needSize += size;
            return -1;
        }
        return writePos;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EndWrite(int size)
    {
        writePos += size;
        OnWritePosChange?.Invoke(writePos);
    }
}
