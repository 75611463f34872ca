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

    public Session(ServerHost host, Socket socket, int id)
    {
        _host = host;
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: true);
        Id = id;
        Started = Environment.TickCount64;
        _lastRead = Started;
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
            byte[] first = new byte[4];
            if (await Fill(first, stop))
            {
                reason = first.AsSpan().SequenceEqual(DizuzerWire.Hello)
                    ? await RunNative(stop)
                    : await RunManaged(first, stop);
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
        Queue(DizuzerWire.ServerHello(_host.Now()));
        byte[] head = new byte[DizuzerWire.HeadSize];
        byte[] payload = new byte[DizuzerWire.MaxPayload];
        while (await Fill(head, stop))
        {
            string? fault = DizuzerWire.CheckHead(head, out byte kind, out int length);
            if (fault is null && kind == DizuzerWire.KindPong)
            {
                fault = "a pong from a client";
            }
            if (fault is not null)
            {
                return "bad frame: " + fault;
            }
            if (!await Fill(payload.AsMemory(0, length), stop))
            {
                break;
            }
            if (kind == DizuzerWire.KindPing)
            {
                Queue(DizuzerWire.Pong(BinaryPrimitives.ReadUInt32LittleEndian(payload), _host.Now()));
                continue;
            }
            byte[] message = payload.AsSpan(0, length).ToArray();
            _host.Handle(this, new ReceivedMessage(Id, ServerTransport.Native, message, message));
        }
        return "the client closed the connection";
    }

    async Task<string> RunManaged(byte[] first, CancellationToken stop)
    {
        byte[] head = new byte[ManagedFrames.HeadSize];
        first.CopyTo(head, 0);
        if (!await Fill(head.AsMemory(4), stop))
        {
            return "the client closed the connection inside a head";
        }
        byte[] check = new byte[ManagedFrames.CheckSize];
        while (true)
        {
            ServerTransport framing = ManagedFrames.ReadHead(head, _transport, out short length, out string fault);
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
            if (!await Fill(check, stop))
            {
                return "the client closed the connection inside a frame";
            }
            if (framing == ServerTransport.Web && length == ManagedFrames.CheckSize && check.AsSpan().SequenceEqual(ManagedFrames.PingTail))
            {
                SendBody(ManagedFrames.Notice("pong"u8, 0));
            }
            else
            {
                byte[] body = new byte[length - ManagedFrames.CheckSize];
                if (!await Fill(body, stop))
                {
                    return "the client closed the connection inside a frame";
                }
                string? bodyFault = ManagedFrames.OpenBody(check, body, framing);
                if (bodyFault is null)
                {
                    byte[] message = body.AsSpan(0, ManagedFrames.MessageLength(body)).ToArray();
                    _host.Handle(this, new ReceivedMessage(Id, framing, message, body));
                }
                else
                {
                    _host.Log($"session {Id} ({framing}): frame of {length} bytes dropped: {bodyFault}");
                }
            }
            if (!await Fill(head, stop))
            {
                return "the client closed the connection";
            }
        }
    }

    void SendBody(byte[] body)
    {
        if (body.Length is < 1 or > VXTCP.MsgParse.MaxPlainLength)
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

    async Task WriteLoop(CancellationToken stop)
    {
        try
        {
            await foreach (byte[] frame in _outgoing.Reader.ReadAllAsync(stop).ConfigureAwait(false))
            {
                await _stream.WriteAsync(frame, stop).ConfigureAwait(false);
                lock (_queueLock)
                {
                    if (!_closed)
                    {
                        _queuedBytes -= frame.Length;
                        _host.AddQueued(-frame.Length);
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

    async Task<bool> Fill(Memory<byte> into, CancellationToken stop)
    {
        int received = 0;
        while (received < into.Length)
        {
            int n = await _stream.ReadAsync(into[received..], stop).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }
            Volatile.Write(ref _lastRead, Environment.TickCount64);
            received += n;
        }
        return true;
    }
}
