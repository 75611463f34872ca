using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Base.Net.Interface;

namespace GameServer;

/// <summary>
/// One client connection. Its first bytes tell the framing: the native transport's hello, or a managed head
/// that deciphers soundly with the block cipher or with AES. A frame whose body fails its checks is dropped
/// and logged; a head that fails them ends the session, since the stream can no longer be cut into frames.
/// </summary>
internal sealed class Session
{
    readonly ServerHost _host;
    readonly Socket _socket;
    readonly NetworkStream _stream;
    readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    readonly object _queueLock = new();
    long _queuedBytes;
    bool _closed;
    ushort _outSeq;
    volatile ServerTransport _transport;
    long _lastRead;
    readonly ReadBuffer _in;

    // Bytes gathered for one write at most; a frame that starts below it is taken whole.
    const int WriteBatchBytes = 256 << 10;

    public Session(ServerHost host, Socket socket, int id)
    {
        _host = host;
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        Id = id;
        Started = Environment.TickCount64;
        _lastRead = Started;
        _in = new ReadBuffer(_stream, () => Volatile.Write(ref _lastRead, Environment.TickCount64));
    }

    public int Id { get; }

    /// <summary>When the connection was accepted (Environment.TickCount64).</summary>
    public long Started { get; }

    /// <summary>When the client last sent bytes (Environment.TickCount64).</summary>
    public long LastRead => Volatile.Read(ref _lastRead);

    /// <summary>True once the first frame told the framing.</summary>
    public bool Handshaken => _transport != ServerTransport.Unknown;

    /// <summary>Bytes waiting to be written to this client.</summary>
    public long QueuedBytes => Volatile.Read(ref _queuedBytes);

    /// <summary>True once the session is closed (it may still be winding down).</summary>
    public bool IsClosed => Volatile.Read(ref _closed);

    public ServerTransport Transport => _transport;

    /// <summary>Reads and answers frames until the client leaves, the stream breaks or the server stops.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        Task writer = WriteLoop(stop);
        string reason = "the client closed the connection";
        try
        {
            if (await _in.Ensure(DizuzerWire.Hello.Length, stop))
            {
                reason = _in.Peek(DizuzerWire.Hello.Length).SequenceEqual(DizuzerWire.Hello)
                    ? await RunNative(stop)
                    : await RunManaged(stop);
            }
        }
        catch (OperationCanceledException)
        {
            reason = "the server stops";
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            reason = "the connection broke: " + e.Message;
        }
        _outgoing.Writer.TryComplete();
        Close();
        await writer.ConfigureAwait(false);
        _host.Log($"session {Id} ({_transport}) ended: {reason}");
    }

    /// <summary>Sends a message in the session's framing; nothing before the framing is known.</summary>
    public void SendMessage(byte[] message)
    {
        switch (_transport)
        {
            case ServerTransport.Native:
                Queue(DizuzerWire.Frame(DizuzerWire.KindMessage, message));
                break;
            case ServerTransport.Plain:
            case ServerTransport.Web:
                SendBody(message);
                break;
        }
    }

    /// <summary>Sends a "tick" time notice to a plain-framed client.</summary>
    public void SendTick(int seconds)
    {
        if (_transport == ServerTransport.Plain)
        {
            SendBody(ManagedFrames.Notice("tick"u8, seconds));
        }
    }

    /// <summary>Closes the connection; the loops end and what waits to be written is let go at once.</summary>
    public void Close()
    {
        lock (_queueLock)
        {
            if (!_closed)
            {
                _closed = true;
                _host.AddQueued(-_queuedBytes);
                _queuedBytes = 0;
            }
        }
        _outgoing.Writer.TryComplete();
        _stream.Dispose();
    }

    async Task<string> RunNative(CancellationToken stop)
    {
        _transport = ServerTransport.Native;
        _in.Take(DizuzerWire.Hello.Length);
        Queue(DizuzerWire.ServerHello(_host.Now()));
        while (await _in.Ensure(DizuzerWire.HeadSize, stop))
        {
            string? fault = DizuzerWire.CheckHead(_in.Take(DizuzerWire.HeadSize).Span, out byte kind, out int length);
            if (fault is null && kind == DizuzerWire.KindPong)
            {
                fault = "a pong from a client";
            }
            if (fault is not null)
            {
                return "bad frame: " + fault;
            }
            if (!await _in.Ensure(length, stop))
            {
                break;
            }
            ReadOnlySpan<byte> payload = _in.Take(length).Span;
            if (kind == DizuzerWire.KindPing)
            {
                Queue(DizuzerWire.Pong(BinaryPrimitives.ReadUInt32LittleEndian(payload), _host.Now()));
                continue;
            }
            byte[] message = payload.ToArray();
            _host.Handle(this, new ReceivedMessage(Id, ServerTransport.Native, message, message));
        }
        return "the client closed the connection";
    }

    async Task<string> RunManaged(CancellationToken stop)
    {
        if (!await _in.Ensure(ManagedFrames.HeadSize, stop))
        {
            return "the client closed the connection inside a head";
        }
        while (true)
        {
            ServerTransport framing = ManagedFrames.ReadHead(_in.Take(ManagedFrames.HeadSize).Span, _transport, out short length, out string fault);
            if (framing == ServerTransport.Unknown)
            {
                return "bad head: " + fault;
            }
            if (_transport == ServerTransport.Unknown)
            {
                _transport = framing;
                _host.Log($"session {Id} speaks {framing} frames");
                SendTick(_host.Now());
            }
            if (!await _in.Ensure(length, stop))
            {
                return "the client closed the connection inside a frame";
            }
            // The check block and the body are opened where they were read.
            Memory<byte> frame = _in.Take(length);
            ReadOnlySpan<byte> check = frame.Span[..ManagedFrames.CheckSize];
            if (framing == ServerTransport.Web && length == ManagedFrames.CheckSize && check.SequenceEqual(ManagedFrames.PingTail))
            {
                SendBody(ManagedFrames.Notice("pong"u8, 0));
            }
            else
            {
                Span<byte> body = frame.Span[ManagedFrames.CheckSize..];
                string? bodyFault = ManagedFrames.OpenBody(check, body, framing);
                if (bodyFault is null)
                {
                    byte[] message = body[..ManagedFrames.MessageLength(body)].ToArray();
                    // The whole body is kept only for whoever watches the messages.
                    _host.Handle(this, new ReceivedMessage(Id, framing, message, _host.IsObserved ? body.ToArray() : message));
                }
                else
                {
                    _host.Log($"session {Id} ({framing}): frame of {length} bytes dropped: {bodyFault}");
                }
            }
            if (!await _in.Ensure(ManagedFrames.HeadSize, stop))
            {
                return "the client closed the connection";
            }
        }
    }

    void SendBody(byte[] body)
    {
        if (body.Length is < 1 or > VXTCP.PckHead.MaxPlainLength)
        {
            _host.Log($"session {Id}: a message of {body.Length} bytes does not fit a frame to the client; not sent");
            return;
        }
        ushort seq;
        lock (_outgoing)
        {
            seq = _outSeq++;
        }
        Queue(ManagedFrames.ToClient(seq, body));
    }

    void Queue(byte[] frame)
    {
        bool over;
        lock (_queueLock)
        {
            if (_closed)
            {
                return;
            }
            _queuedBytes += frame.Length;
            _host.AddQueued(frame.Length);
            over = _queuedBytes > _host.Options.MaxQueuedBytes;
            if (!over)
            {
                _outgoing.Writer.TryWrite(frame);
            }
        }
        if (over)
        {
            _host.Log($"session {Id}: more than {_host.Options.MaxQueuedBytes} bytes wait for a client that does not read; dropping it");
            Close();
            return;
        }
        _host.CheckQueuedTotal();
    }

    // Every frame waiting when the writer wakes goes out in one write.
    async Task WriteLoop(CancellationToken stop)
    {
        var batch = new MemoryStream();
        try
        {
            ChannelReader<byte[]> reader = _outgoing.Reader;
            while (await reader.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                batch.SetLength(0);
                while (batch.Length < WriteBatchBytes && reader.TryRead(out byte[]? frame))
                {
                    batch.Write(frame);
                }
                await _stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), stop).ConfigureAwait(false);
                lock (_queueLock)
                {
                    if (!_closed)
                    {
                        _queuedBytes -= batch.Length;
                        _host.AddQueued(-batch.Length);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The read loop reports why the session ended.
            Close();
        }
    }
}
