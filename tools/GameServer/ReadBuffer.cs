namespace GameServer;

/// <summary>
/// A session's incoming bytes: each read takes as much as the socket holds, and frames are cut from the buffer,
/// so a burst of small frames costs one read rather than two per frame.
/// </summary>
internal sealed class ReadBuffer
{
    readonly Stream _stream;
    readonly Action _onRead;
    // The largest frame (a head and a 65535-byte body) always fits.
    readonly byte[] _bytes = new byte[128 << 10];
    int _start;
    int _end;

    public ReadBuffer(Stream stream, Action onRead)
    {
        _stream = stream;
        _onRead = onRead;
    }

    /// <summary>Waits until count bytes are buffered; false when the peer closed the connection first.</summary>
    public async ValueTask<bool> Ensure(int count, CancellationToken stop)
    {
        if (count > _bytes.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(count), count, $"more than the {_bytes.Length} bytes a read buffer holds");
        }
        while (_end - _start < count)
        {
            if (_bytes.Length - _start < count)
            {
                _bytes.AsSpan(_start, _end - _start).CopyTo(_bytes);
                _end -= _start;
                _start = 0;
            }
            int n = await _stream.ReadAsync(_bytes.AsMemory(_end), stop).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }
            _onRead();
            _end += n;
        }
        return true;
    }

    /// <summary>The next count buffered bytes, which stay valid until the next <see cref="Ensure"/>.</summary>
    public Memory<byte> Take(int count)
    {
        if (_end - _start < count)
        {
            throw new InvalidOperationException($"{count} bytes asked for, {_end - _start} buffered");
        }
        Memory<byte> taken = _bytes.AsMemory(_start, count);
        _start += count;
        return taken;
    }

    /// <summary>The next count buffered bytes, left in the buffer.</summary>
    public ReadOnlySpan<byte> Peek(int count) => _bytes.AsSpan(_start, count);
}
