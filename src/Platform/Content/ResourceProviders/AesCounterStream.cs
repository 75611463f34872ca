using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Content.ResourceProviders;

/// <summary>
/// AES in counter mode over a stream whose first 16 bytes are the starting counter block: block i of the data
/// is XORed with the encryption of (start + i). The same stream encrypts what is written and decrypts what is
/// read, and it seeks wherever its source does. The source stays open on dispose.
/// </summary>
internal sealed class AesCounterStream : Stream
{
    const int Block = 16;
    const int ChunkBlocks = 4096;

    readonly Stream _source;
    readonly long _start;
    readonly Aes _aes;
    readonly ulong _counterHigh;
    readonly ulong _counterLow;
    readonly byte[] _counters = new byte[ChunkBlocks * Block];
    readonly byte[] _stream = new byte[ChunkBlocks * Block];
    long _position;

    AesCounterStream(Stream source, long start, byte[] key, ReadOnlySpan<byte> nonce)
    {
        _source = source;
        _start = start;
        _aes = Aes.Create();
        _aes.Key = key;
        _counterHigh = BinaryPrimitives.ReadUInt64BigEndian(nonce);
        _counterLow = BinaryPrimitives.ReadUInt64BigEndian(nonce[8..]);
    }

    /// <summary>Reads the starting block from <paramref name="source"/> and decrypts what follows.</summary>
    public static AesCounterStream Open(Stream source, byte[] key)
    {
        Span<byte> nonce = stackalloc byte[Block];
        source.ReadExactly(nonce);
        return new AesCounterStream(source, source.CanSeek ? source.Position : 0, key, nonce);
    }

    /// <summary>Writes a random starting block to <paramref name="source"/> and encrypts what is written after it.</summary>
    public static AesCounterStream Create(Stream source, byte[] key)
    {
        Span<byte> nonce = stackalloc byte[Block];
        RandomNumberGenerator.Fill(nonce);
        source.Write(nonce);
        return new AesCounterStream(source, source.CanSeek ? source.Position : 0, key, nonce);
    }

    public override bool CanRead => _source.CanRead;

    public override bool CanSeek => _source.CanSeek;

    public override bool CanWrite => _source.CanWrite;

    public override long Length => _source.Length - _start;

    public override long Position
    {
        get => _position;
        set => Seek(value, SeekOrigin.Begin);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        int read = _source.Read(buffer);
        Apply(buffer[..read]);
        return read;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var copy = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length, _stream.Length));
        try
        {
            while (buffer.Length > 0)
            {
                int n = Math.Min(buffer.Length, copy.Length);
                buffer[..n].CopyTo(copy);
                Apply(copy.AsSpan(0, n));
                _source.Write(copy, 0, n);
                buffer = buffer[n..];
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(copy);
        }
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => Length + offset,
        };
        if (target < 0)
            throw new IOException("cannot seek before the start of the stream");
        _source.Position = _start + target;
        _position = target;
        return target;
    }

    public override void SetLength(long value) => _source.SetLength(_start + value);

    public override void Flush() => _source.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            _aes.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>XORs <paramref name="data"/>, which sits at the current position, with the key stream, and moves on.</summary>
    void Apply(Span<byte> data)
    {
        while (data.Length > 0)
        {
            long firstBlock = _position / Block;
            int skip = (int)(_position % Block);
            int blocks = Math.Min(ChunkBlocks, (skip + data.Length + Block - 1) / Block);
            for (int i = 0; i < blocks; i++)
            {
                // The counter is one 128-bit big-endian number; the low half carries into the high half.
                ulong low = _counterLow + (ulong)(firstBlock + i);
                ulong high = _counterHigh + (low < _counterLow ? 1UL : 0UL);
                BinaryPrimitives.WriteUInt64BigEndian(_counters.AsSpan(i * Block), high);
                BinaryPrimitives.WriteUInt64BigEndian(_counters.AsSpan(i * Block + 8), low);
            }
            int bytes = blocks * Block;
            _aes.EncryptEcb(_counters.AsSpan(0, bytes), _stream.AsSpan(0, bytes), PaddingMode.None);
            int n = Math.Min(data.Length, bytes - skip);
            Xor(data[..n], _stream.AsSpan(skip, n));
            data = data[n..];
            _position += n;
        }
    }

    static void Xor(Span<byte> data, ReadOnlySpan<byte> key)
    {
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            int width = System.Numerics.Vector<byte>.Count;
            for (; i <= data.Length - width; i += width)
                (new System.Numerics.Vector<byte>(data[i..]) ^ new System.Numerics.Vector<byte>(key[i..])).CopyTo(data[i..]);
        }
        for (; i < data.Length; i++)
            data[i] ^= key[i];
    }
}
