using System.Buffers.Binary;
using System.Text;

namespace Platform.Content;

/// <summary>
/// The layout of a bundle file: a magic, then each entry's bytes as its stream processor stored them, then the
/// index (stored the same way), then a fixed trailer that says where the index is. Each entry is processed on
/// its own, so one can be read without touching the others, whatever the processor.
/// Index: count (u32), then per entry: path length (u16), path (UTF-8), offset (i64), stored length (i64),
/// length (i64). Trailer: index offset, stored length and length (i64 each), then the end magic. Little-endian.
/// </summary>
public static class BundleFormat
{
    /// <summary>The first 8 bytes of every bundle.</summary>
    public static ReadOnlySpan<byte> Magic => "GBUNDLE1"u8;

    /// <summary>The last 8 bytes of every bundle.</summary>
    public static ReadOnlySpan<byte> EndMagic => "GBUNDEND"u8;

    /// <summary>Bytes of the trailer.</summary>
    public const int TrailerLength = 32;

    /// <summary>Longest path an entry may have, in UTF-8 bytes.</summary>
    public const int MaxPathBytes = ushort.MaxValue;

    internal static byte[] WriteIndex(IReadOnlyList<BundleEntry> entries)
    {
        using var ms = new MemoryStream();
        Span<byte> number = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(number, (uint)entries.Count);
        ms.Write(number[..4]);
        foreach (var e in entries)
        {
            var path = Encoding.UTF8.GetBytes(e.Path);
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)path.Length);
            ms.Write(number[..2]);
            ms.Write(path);
            foreach (long v in new[] { e.Offset, e.StoredLength, e.Length })
            {
                BinaryPrimitives.WriteInt64LittleEndian(number, v);
                ms.Write(number);
            }
        }
        return ms.ToArray();
    }

    internal static List<BundleEntry> ReadIndex(ReadOnlySpan<byte> index, long dataEnd, string bundle)
    {
        var entries = new List<BundleEntry>();
        if (index.Length < 4)
            throw Broken(bundle, "its index is cut short");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(index);
        int at = 4;
        for (uint i = 0; i < count; i++)
        {
            if (index.Length - at < 2)
                throw Broken(bundle, $"its index is cut short at entry {i}");
            int pathLength = BinaryPrimitives.ReadUInt16LittleEndian(index[at..]);
            at += 2;
            if (index.Length - at < pathLength + 24)
                throw Broken(bundle, $"its index is cut short at entry {i}");
            string path = Encoding.UTF8.GetString(index.Slice(at, pathLength));
            at += pathLength;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(index[at..]);
            long stored = BinaryPrimitives.ReadInt64LittleEndian(index[(at + 8)..]);
            long length = BinaryPrimitives.ReadInt64LittleEndian(index[(at + 16)..]);
            at += 24;
            if (offset < Magic.Length || stored < 0 || length < 0 || length > int.MaxValue || offset > dataEnd - stored)
                throw Broken(bundle, $"entry {i} ('{path}') lies outside the bundle's data");
            entries.Add(new BundleEntry(path, offset, stored, length));
        }
        return entries;
    }

    internal static InvalidDataException Broken(string bundle, string problem) => new($"bundle '{bundle}' is damaged: {problem}");
}

/// <summary>One entry of a bundle: its path, where its stored bytes lie, how many there are, and its true length.</summary>
public readonly record struct BundleEntry(string Path, long Offset, long StoredLength, long Length);
