using System.Numerics;

namespace Content.ResourceProviders;

/// <summary>
/// A stream that masks every byte with one byte of XOR on its way through, in both directions. Length, position,
/// seeking and flushing are the source's, so it is seekable exactly as the source is.
/// </summary>
public sealed class SeekableEncryptionStream : Stream
{
    readonly Stream m_Source;
    readonly byte _mask;
    readonly bool _leaveOpen;

    /// <summary>Masks <paramref name="source"/> with <paramref name="mask"/>; disposing closes the source unless <paramref name="leaveOpen"/>.</summary>
    public SeekableEncryptionStream(Stream source, byte mask, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Source = source;
        _mask = mask;
        _leaveOpen = leaveOpen;
    }

    /// <summary>Readable when the source is.</summary>
    public override bool CanRead => m_Source.CanRead;

    /// <summary>Seekable when the source is: the mask does not depend on the position.</summary>
    public override bool CanSeek => m_Source.CanSeek;

    /// <summary>Writable when the source is.</summary>
    public override bool CanWrite => m_Source.CanWrite;

    /// <summary>The source's length.</summary>
    public override long Length => m_Source.Length;

    /// <summary>The source's position.</summary>
    public override long Position
    {
        get => m_Source.Position;
        set => m_Source.Position = value;
    }

    /// <summary>Reads from the source and unmasks the bytes read.</summary>
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    /// <summary>Reads from the source and unmasks the bytes read.</summary>
    public override int Read(Span<byte> buffer)
    {
        int read = m_Source.Read(buffer);
        Mask(buffer[..read], _mask);
        return read;
    }

    /// <summary>Masks the bytes and writes them to the source; the caller's buffer is left as it was.</summary>
    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>Masks the bytes and writes them to the source; the caller's buffer is left as it was.</summary>
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // The caller's bytes stay as they are: the masked copy goes through a pooled buffer.
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length, 81920));
        try
        {
            while (buffer.Length > 0)
            {
                int n = Math.Min(buffer.Length, rented.Length);
                buffer[..n].CopyTo(rented);
                Mask(rented.AsSpan(0, n), _mask);
                m_Source.Write(rented, 0, n);
                buffer = buffer[n..];
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Seeks the source.</summary>
    public override long Seek(long offset, SeekOrigin origin) => m_Source.Seek(offset, origin);

    /// <summary>Sets the source's length.</summary>
    public override void SetLength(long value) => m_Source.SetLength(value);

    /// <summary>Flushes the source.</summary>
    public override void Flush() => m_Source.Flush();

    /// <summary>Closes the source too, unless it was to be left open.</summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing && !_leaveOpen)
            m_Source.Dispose();
        base.Dispose(disposing);
    }

    static void Mask(Span<byte> bytes, byte mask)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && bytes.Length >= Vector<byte>.Count)
        {
            var m = new Vector<byte>(mask);
            for (; i <= bytes.Length - Vector<byte>.Count; i += Vector<byte>.Count)
                (new Vector<byte>(bytes[i..]) ^ m).CopyTo(bytes[i..]);
        }
        for (; i < bytes.Length; i++)
            bytes[i] ^= mask;
    }
}
