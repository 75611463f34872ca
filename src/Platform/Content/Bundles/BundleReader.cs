using System.Buffers.Binary;
using Microsoft.Win32.SafeHandles;

namespace Platform.Content;

/// <summary>
/// An open bundle file: its index, read once, and each entry read on demand through the bundle's processor.
/// Entries may be read from several threads at once. Damage (a bad magic, an index out of range, an entry that
/// comes back short) throws an <see cref="InvalidDataException"/> naming the bundle.
/// </summary>
public sealed class BundleReader : IDisposable
{
    readonly SafeFileHandle _file;
    readonly IBundleStreamProcessor? _processor;
    readonly Dictionary<string, BundleEntry> _entries;

    BundleReader(SafeFileHandle file, IBundleStreamProcessor? processor, string id, List<BundleEntry> entries)
    {
        _file = file;
        _processor = processor;
        Id = id;
        Entries = entries;
        _entries = new Dictionary<string, BundleEntry>(StringComparer.Ordinal);
        foreach (var e in entries)
            _entries[e.Path] = e;
    }

    /// <summary>The bundle's name, as given to its processor.</summary>
    public string Id { get; }

    /// <summary>The entries in stored order.</summary>
    public IReadOnlyList<BundleEntry> Entries { get; }

    /// <summary>Opens the bundle at <paramref name="path"/> and reads its index.</summary>
    public static BundleReader Open(string path, IBundleStreamProcessor? processor, string id)
    {
        var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long size = RandomAccess.GetLength(file);
            if (size < BundleFormat.Magic.Length + BundleFormat.TrailerLength)
                throw BundleFormat.Broken(id, $"it has only {size} bytes");
            Span<byte> head = stackalloc byte[8];
            RandomAccess.Read(file, head, 0);
            Span<byte> trailer = stackalloc byte[BundleFormat.TrailerLength];
            RandomAccess.Read(file, trailer, size - BundleFormat.TrailerLength);
            if (!head.SequenceEqual(BundleFormat.Magic) || !trailer[24..].SequenceEqual(BundleFormat.EndMagic))
                throw BundleFormat.Broken(id, "it is not a bundle (its magic is wrong)");
            long dataEnd = size - BundleFormat.TrailerLength;
            var index = new BundleEntry("(index)", BinaryPrimitives.ReadInt64LittleEndian(trailer),
                BinaryPrimitives.ReadInt64LittleEndian(trailer[8..]), BinaryPrimitives.ReadInt64LittleEndian(trailer[16..]));
            if (index.Offset < BundleFormat.Magic.Length || index.StoredLength < 0 || index.Offset > dataEnd - index.StoredLength
                || index.Length is < 4 or > 64 << 20)
                throw BundleFormat.Broken(id, "its trailer points outside the file");
            var entries = BundleFormat.ReadIndex(ReadEntry(file, processor, id, index), index.Offset, id);
            return new BundleReader(file, processor, id, entries);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>True when the bundle has an entry at <paramref name="path"/>.</summary>
    public bool Contains(string path) => _entries.ContainsKey(path);

    /// <summary>The bytes of the entry at <paramref name="path"/>; throws <see cref="KeyNotFoundException"/> when there is none.</summary>
    public byte[] Read(string path)
    {
        if (!_entries.TryGetValue(path, out var entry))
            throw new KeyNotFoundException($"bundle '{Id}' has no entry '{path}'");
        return ReadEntry(_file, _processor, Id, entry);
    }

    /// <summary>Closes the bundle file.</summary>
    public void Dispose() => _file.Dispose();

    static byte[] ReadEntry(SafeFileHandle file, IBundleStreamProcessor? processor, string id, BundleEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var window = new FileWindowStream(file, entry.Offset, entry.StoredLength);
        using var stream = processor?.CreateReadStream(window, id) ?? window;
        int got = 0;
        try
        {
            while (got < bytes.Length)
            {
                int n = stream.Read(bytes, got, bytes.Length - got);
                if (n == 0)
                    break;
                got += n;
            }
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Security.Cryptography.CryptographicException)
        {
            throw BundleFormat.Broken(id, $"entry '{entry.Path}' cannot be read back: {e.Message}");
        }
        // Block ciphers may leave padding after the true length; anything short of it is damage.
        if (got < bytes.Length)
            throw BundleFormat.Broken(id, $"entry '{entry.Path}' gave {got} of its {entry.Length} bytes");
        return bytes;
    }
}
