using System.Buffers.Binary;

namespace Platform.Content;

/// <summary>Writes a bundle: entries one after another, each through the processor, then the index and the trailer.</summary>
public sealed class BundleWriter : IDisposable
{
    readonly Stream _output;
    readonly IBundleStreamProcessor? _processor;
    readonly string _id;
    readonly List<BundleEntry> _entries = new();
    readonly HashSet<string> _paths = new(StringComparer.Ordinal);
    bool _finished;

    /// <summary>A bundle named <paramref name="id"/> written to <paramref name="output"/> (seekable, left open), stored through <paramref name="processor"/> (null: as they are).</summary>
    public BundleWriter(Stream output, IBundleStreamProcessor? processor, string id)
    {
        ArgumentNullException.ThrowIfNull(output);
        _output = output;
        _processor = processor;
        _id = id;
        _output.Write(BundleFormat.Magic);
    }

    /// <summary>Adds an entry; paths are unique within a bundle.</summary>
    public void Add(string path, ReadOnlySpan<byte> bytes)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        if (System.Text.Encoding.UTF8.GetByteCount(path) > BundleFormat.MaxPathBytes)
            throw new ArgumentException($"entry path '{path[..64]}...' is too long", nameof(path));
        if (!_paths.Add(path))
            throw new ArgumentException($"bundle '{_id}' already has an entry '{path}'", nameof(path));
        var (offset, stored) = Store(bytes);
        _entries.Add(new BundleEntry(path, offset, stored, bytes.Length));
    }

    /// <summary>Writes the index and the trailer. Nothing can be added after it.</summary>
    public void Finish()
    {
        if (_finished)
            return;
        var index = BundleFormat.WriteIndex(_entries);
        var (offset, stored) = Store(index);
        Span<byte> trailer = stackalloc byte[BundleFormat.TrailerLength];
        BinaryPrimitives.WriteInt64LittleEndian(trailer, offset);
        BinaryPrimitives.WriteInt64LittleEndian(trailer[8..], stored);
        BinaryPrimitives.WriteInt64LittleEndian(trailer[16..], index.Length);
        BundleFormat.EndMagic.CopyTo(trailer[24..]);
        _output.Write(trailer);
        _output.Flush();
        _finished = true;
    }

    /// <summary>Finishes the bundle (its index and trailer) unless that was done already.</summary>
    public void Dispose() => Finish();

    (long Offset, long Stored) Store(ReadOnlySpan<byte> bytes)
    {
        long offset = _output.Position;
        if (_processor is null)
        {
            _output.Write(bytes);
        }
        else
        {
            using var stream = _processor.CreateWriteStream(_output, _id);
            stream.Write(bytes);
        }
        return (offset, _output.Position - offset);
    }
}
