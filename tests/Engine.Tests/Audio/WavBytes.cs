/*
 * Lays out a RIFF header and then LIST, fmt and data chunks, and fills in the total size last,
 * when the length is known. The optional arguments replace the computed block align and data size,
 * so a header can contradict its body.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

/// <summary>Builds WAV files byte by byte, so tests control every header field.</summary>
static class WavBytes
{
    public static byte[] Build(ushort tag, int channels, int rate, int bits, byte[] data, bool extensible = false, int? blockAlign = null, uint? dataSize = null)
    {
        var fmt = new byte[extensible ? 40 : 16];
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, extensible ? (ushort)0xFFFE : tag);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), (uint)rate);
        // For example, 2 channels of 16 bits give 4 bytes a frame.
        int align = blockAlign ?? channels * bits / 8;
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(8), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // The extension is 22 bytes long, and the real sample format tag sits inside it at
            // offset 24, since the first field holds only the extensible marker.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), tag);
        }
        var file = new List<byte>();
        file.AddRange("RIFF"u8.ToArray());
        file.AddRange(new byte[4]);
        file.AddRange("WAVE"u8.ToArray());
        // An unrelated chunk of odd length makes the reader skip both it and its pad byte to find
        // fmt.
        Chunk(file, "LIST", [1, 2, 3]);
        Chunk(file, "fmt ", fmt);
        Chunk(file, "data", data, dataSize);
        var bytes = file.ToArray();
        // The RIFF size leaves out the first 8 bytes, the id and the size itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    static void Chunk(List<byte> file, string id, byte[] body, uint? declared = null)
    {
        file.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
        var size = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(size, declared ?? (uint)body.Length);
        file.AddRange(size);
        file.AddRange(body);
        // Chunks start on even offsets; the pad byte isn't counted in the chunk's size.
        if (body.Length % 2 == 1)
            file.Add(0);
    }
}
