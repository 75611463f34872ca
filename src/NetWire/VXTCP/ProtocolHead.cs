using System.Buffers.Binary;

namespace VXTCP;

/// <summary>The 16-byte head of an outgoing frame: checksum, sequence number, length and eight zero bytes, little-endian.</summary>
public sealed class ProtocolHead
{
    /// <summary>Bytes in a head.</summary>
    public const int Size = 16;

    /// <summary>Bytes of the check block that follows the head in a data frame.</summary>
    public const int CheckSize = 8;

    readonly byte[] _bytes = new byte[Size];

    /// <summary>Checksum over bytes 4 to 15 (offset 0).</summary>
    public uint crc32
    {
        get => BinaryPrimitives.ReadUInt32LittleEndian(_bytes);
        set => BinaryPrimitives.WriteUInt32LittleEndian(_bytes, value);
    }

    /// <summary>Frame sequence number (offset 4).</summary>
    public short seq
    {
        get => BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(4));
        set => BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(4), value);
    }

    /// <summary>Body length + 8 in data frames, 8 in ping frames (offset 6).</summary>
    public short length
    {
        get => BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(6));
        set => BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(6), value);
    }

    /// <summary>A copy of the 16 bytes.</summary>
    public byte[] buffer => (byte[])_bytes.Clone();

    /// <summary>Sets the checksum from the other twelve bytes.</summary>
    public void Seal() => crc32 = Encrypt.crc32(_bytes, Size - 4, 4);
}
