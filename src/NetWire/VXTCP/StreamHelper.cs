namespace VXTCP;

/// <summary>A memory stream, over a given array or a growing one, with a binary reader and writer on it.</summary>
public sealed class StreamHelper : IDisposable
{
    readonly MemoryStream _stream;

    /// <summary>An empty stream that grows as it is written.</summary>
    public StreamHelper()
        : this(new MemoryStream())
    {
    }

    /// <summary>A stream over the given array (fixed size, writable), at position 0.</summary>
    public StreamHelper(byte[] data)
        : this(new MemoryStream(data ?? throw new ArgumentNullException(nameof(data)), 0, data.Length, writable: true, publiclyVisible: true))
    {
    }

    StreamHelper(MemoryStream stream)
    {
        _stream = stream;
        reader = new BinaryReader(stream);
        writer = new BinaryWriter(stream);
    }

    /// <summary>Reads little-endian values at the position.</summary>
    public BinaryReader reader { get; }

    /// <summary>Writes little-endian values at the position.</summary>
    public BinaryWriter writer { get; }

    /// <summary>A copy of the whole stream from its start; the position is left at 0.</summary>
    public byte[] buffer
    {
        get
        {
            writer.Flush();
            byte[] copy = _stream.ToArray();
            _stream.Position = 0;
            return copy;
        }
    }

    /// <summary>The read and write position.</summary>
    public long position
    {
        get => _stream.Position;
        set => _stream.Position = value;
    }

    /// <summary>The number of bytes in the stream.</summary>
    public long length => _stream.Length;

    /// <summary>Releases the reader, the writer and the stream.</summary>
    public void Dispose()
    {
        reader.Dispose();
        writer.Dispose();
        _stream.Dispose();
    }
}
