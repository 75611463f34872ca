using System.Buffers;
using System.Security.Cryptography;

namespace Content.ResourceProviders;

/// <summary>
/// AES in electronic-codebook mode over a stream, a large run of blocks at a time: reading decrypts what the
/// source holds (a last partial block is taken as zero-padded), writing encrypts and, on dispose, pads the last
/// block with zeros. The source stays open; the algorithm object is the stream's and goes with it.
/// </summary>
internal sealed class AesCodebookStream : Stream
{
    const int Block = 16;
    const int Chunk = 64 * 1024;

    readonly Stream _source;
    readonly Aes _aes;
    readonly bool _writing;
    readonly byte[] _buffer = new byte[Chunk];
    int _start;
    int _end;
    int _pending;
    bool _sourceDone;

    AesCodebookStream(Stream source, Aes aes, bool writing)
    {
        _source = source;
        _aes = aes;
        _writing = writing;
    }

    /// <summary>A stream that decrypts <paramref name="source"/> with <paramref name="aes"/>'s key.</summary>
    public static AesCodebookStream Reading(Stream source, Aes aes) => new(source, aes, writing: false);

    /// <summary>A stream that encrypts into <paramref name="source"/> with <paramref name="aes"/>'s key.</summary>
    public static AesCodebookStream Writing(Stream source, Aes aes) => new(source, aes, writing: true);

    public override bool CanRead => !_writing;

    public override bool CanSeek => false;

    public override bool CanWrite => _writing;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        if (_writing)
            throw new NotSupportedException("this AES stream writes");
        if (_start == _end && buffer.Length >= Chunk && !_sourceDone)
        {
            // A large read is filled and decrypted where it lies, saving a copy.
            int want = buffer.Length / Block * Block;
            int got = 0;
            while (got < want)
            {
                int read = _source.Read(buffer[got..want]);
                if (read == 0)
                {
                    _sourceDone = true;
                    break;
                }
                got += read;
            }
            int whole = got / Block * Block;
            if (whole > 0)
                _aes.DecryptEcb(buffer[..whole], buffer[..whole], PaddingMode.None);
            if (whole == got)
                return got;
            // The cut-short tail goes through the buffer, as a zero-padded block.
            buffer[whole..got].CopyTo(_buffer);
            _buffer.AsSpan(got - whole, Block - (got - whole)).Clear();
            _aes.DecryptEcb(_buffer.AsSpan(0, Block), _buffer.AsSpan(0, Block), PaddingMode.None);
            _start = 0;
            _end = Block;
            return whole;
        }
        if (_start == _end && !Fill())
            return 0;
        int n = Math.Min(buffer.Length, _end - _start);
        _buffer.AsSpan(_start, n).CopyTo(buffer);
        _start += n;
        return n;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (!_writing)
            throw new NotSupportedException("this AES stream reads");
        while (buffer.Length > 0)
        {
            int n = Math.Min(buffer.Length, Chunk - _pending);
            buffer[..n].CopyTo(_buffer.AsSpan(_pending));
            _pending += n;
            buffer = buffer[n..];
            if (_pending == Chunk)
                Emit(Chunk);
        }
    }

    public override void Flush() => _source.Flush();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing && _writing && _pending > 0)
        {
            int padded = (_pending + Block - 1) / Block * Block;
            _buffer.AsSpan(_pending, padded - _pending).Clear();
            Emit(padded);
        }
        if (disposing)
            _aes.Dispose();
        base.Dispose(disposing);
    }

    void Emit(int length)
    {
        int written = _aes.EncryptEcb(_buffer.AsSpan(0, length), _buffer.AsSpan(0, length), PaddingMode.None);
        _source.Write(_buffer, 0, written);
        _pending = 0;
    }

    /// <summary>Reads and decrypts the next run of blocks; false at the end of the source.</summary>
    bool Fill()
    {
        if (_sourceDone)
            return false;
        int got = 0;
        while (got < Chunk)
        {
            int n = _source.Read(_buffer, got, Chunk - got);
            if (n == 0)
            {
                _sourceDone = true;
                break;
            }
            got += n;
        }
        if (got == 0)
            return false;
        // A cut-short last block is decrypted as if its missing bytes were zeros; the bundle index catches the damage.
        int blocks = (got + Block - 1) / Block * Block;
        _buffer.AsSpan(got, blocks - got).Clear();
        _aes.DecryptEcb(_buffer.AsSpan(0, blocks), _buffer.AsSpan(0, blocks), PaddingMode.None);
        _start = 0;
        _end = blocks;
        return true;
    }
}
