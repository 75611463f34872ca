using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Base.Log;

namespace Base.Net.Interface;

/// <summary>
/// One handle of the native transport: at most one connection at a time, its received records, its writer
/// and its keep-alive bookkeeping. Reads run as an asynchronous loop on the thread pool, so a connection costs
/// no thread of its own.
/// </summary>
internal sealed class DizuzerConnection : IThreadPoolWorkItem
{
    const int SendTimeoutMilliseconds = 5000;
    const int OptionSendMode = 4;

    readonly object _lock = new();
    readonly PacketRecords _records = new();
    readonly object _writeLock = new();
    MemoryStream _outgoing = new();
    MemoryStream _spare = new();
    bool _flushing;
    Socket? _flushSocket;
    Socket? _socket;
    bool _connecting;
    int _attempt;
    bool _connected;
    bool _blockingSend;
    bool _debug;
    long _lastReceived;
    long _lastPingSent;
    int _ping;
    int _serverSeconds;
    long _serverSecondsAt;
    long _prevPong;
    int _packetNumber;

    public bool IsConnected
    {
        get
        {
            lock (_lock)
            {
                return _connected;
            }
        }
    }

    public bool IsWaitingConnect
    {
        get
        {
            lock (_lock)
            {
                return _connecting;
            }
        }
    }

    public int Ping
    {
        get
        {
            lock (_lock)
            {
                return _ping;
            }
        }
    }

    public int ServerTime
    {
        get
        {
            lock (_lock)
            {
                return _serverSeconds + (int)Math.Round(Stopwatch.GetElapsedTime(_serverSecondsAt).TotalSeconds, MidpointRounding.AwayFromZero);
            }
        }
    }

    public long PrevPongTime
    {
        get
        {
            lock (_lock)
            {
                return _prevPong;
            }
        }
    }

    public int PacketNumber
    {
        get
        {
            lock (_lock)
            {
                return _packetNumber;
            }
        }
    }

    public bool Debug
    {
        set
        {
            lock (_lock)
            {
                _debug = value;
            }
        }
    }

    public bool SetOption(int option, int value)
    {
        if (option != OptionSendMode)
        {
            return false;
        }
        lock (_lock)
        {
            _blockingSend = value != 0;
        }
        return true;
    }

    /// <summary>Starts a connection (dropping any current one); blocking waits for its end, bounded by the time-out.</summary>
    public int Connect(string ip, string port, bool block, int timeoutSeconds)
    {
        Disconnect();
        if (!int.TryParse(port, out int portNumber) || portNumber is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
        {
            Log($"connect to {ip}:{port} refused: the port is not a number from 0 to 65535");
            lock (_lock)
            {
                _records.Add([]);
            }
            return -1;
        }
        int timeout = Math.Max(1, timeoutSeconds) * 1000;
        int attempt;
        lock (_lock)
        {
            attempt = ++_attempt;
            _connecting = true;
        }
        var done = Task.Run(() => ConnectAsync(ip, portNumber, timeout, attempt));
        if (!block)
        {
            return 0;
        }
        // The attempt gives up by itself at the time-out; the margin only covers its clean-up.
        done.Wait(timeout + 1000);
        return IsConnected ? 0 : -1;
    }

    public void Disconnect()
    {
        Socket? socket;
        lock (_lock)
        {
            socket = _socket;
            _socket = null;
            _connected = false;
            _connecting = false;
            _attempt++;
        }
        socket?.Dispose();
    }

    public int Send(ReadOnlySpan<byte> message)
    {
        if (message.Length < DizuzerWire.MinMessage || message.Length > DizuzerWire.MaxPayload)
        {
            return -2;
        }
        Socket? socket;
        bool inline;
        lock (_lock)
        {
            socket = _connected ? _socket : null;
            inline = _blockingSend;
        }
        if (socket is null)
        {
            return -1;
        }
        Write(socket, DizuzerWire.KindMessage, message, inline);
        if (_debug)
        {
            Log($"sent a message of {message.Length} bytes");
        }
        return message.Length;
    }

    /// <summary>Pings when one is due and declares the connection lost after too long a silence.</summary>
    public bool KeepAlive()
    {
        Socket socket;
        bool silent;
        long now = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            if (!_connected || _socket is null)
            {
                return false;
            }
            socket = _socket;
            silent = Stopwatch.GetElapsedTime(_lastReceived, now).TotalMilliseconds > DizuzerWire.SilenceLimitMilliseconds;
            if (!silent)
            {
                if (Stopwatch.GetElapsedTime(_lastPingSent, now).TotalMilliseconds < DizuzerWire.PingIntervalMilliseconds)
                {
                    return true;
                }
                _lastPingSent = now;
            }
        }
        if (silent)
        {
            Log("connection lost: the server has been silent too long");
            Lost(socket);
            return false;
        }
        Span<byte> stamp = stackalloc byte[DizuzerWire.PingSize];
        BinaryPrimitives.WriteUInt32LittleEndian(stamp, (uint)Environment.TickCount);
        Write(socket, DizuzerWire.KindPing, stamp, inline: false);
        return true;
    }

    public int Get(out IntPtr packet) => Take(out packet, out _, out _);

    /// <summary>Hands out the next record with the array holding its bytes and the serial of this loan; the number waiting, 0 when none.</summary>
    public int Take(out IntPtr packet, out byte[]? block, out long serial)
    {
        lock (_lock)
        {
            int waiting = _records.Waiting;
            packet = _records.Take(out block, out serial);
            return waiting;
        }
    }

    /// <summary>Gives a record back; with a serial, only under that loan.</summary>
    public bool ReleasePacket(IntPtr packet, long serial = 0)
    {
        lock (_lock)
        {
            return _records.Release(packet, serial);
        }
    }

    /// <summary>Drops the connection and frees every record, handed out or not.</summary>
    public void Close()
    {
        Disconnect();
        lock (_lock)
        {
            _records.Clear();
        }
    }

    async Task ConnectAsync(string ip, int port, int timeout, int attempt)
    {
        using var limit = new CancellationTokenSource(timeout);
        Socket? socket = null;
        try
        {
            IPAddress[] addresses = await Dns.GetHostAddressesAsync(ip, limit.Token).ConfigureAwait(false);
            if (addresses.Length == 0)
            {
                throw new SocketException((int)SocketError.HostNotFound);
            }
            socket = new Socket(addresses[0].AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, SendTimeout = SendTimeoutMilliseconds };
            lock (_lock)
            {
                if (attempt != _attempt)
                {
                    socket.Dispose();
                    return;
                }
                // Held from here on, so that a disconnect closes it and ends the attempt.
                _socket = socket;
            }
            long started = Stopwatch.GetTimestamp();
            await socket.ConnectAsync(addresses[0], port, limit.Token).ConfigureAwait(false);
            await socket.SendAsync(DizuzerWire.Hello.ToArray(), SocketFlags.None, limit.Token).ConfigureAwait(false);
            byte[] hello = new byte[DizuzerWire.ServerHelloSize];
            if (!await ReceiveExactly(socket, hello, limit.Token).ConfigureAwait(false))
            {
                throw new EndOfStreamException("the server closed the connection before its hello");
            }
            if (!hello.AsSpan(0, 4).SequenceEqual(DizuzerWire.Hello))
            {
                throw new InvalidDataException("the server did not answer with the transport's hello");
            }
            lock (_lock)
            {
                if (attempt != _attempt)
                {
                    return;
                }
                _connecting = false;
                _connected = true;
                _ping = (int)Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                _lastReceived = _lastPingSent = Stopwatch.GetTimestamp();
                SetServerTime(BinaryPrimitives.ReadInt32LittleEndian(hello.AsSpan(4)));
                _records.Add([0]);
            }
            if (_debug)
            {
                Log($"connected to {addresses[0]}:{port}");
            }
            _ = ReceiveLoop(socket);
        }
        catch (Exception e)
        {
            lock (_lock)
            {
                if (attempt == _attempt)
                {
                    // Logged before the state changes, so whoever sees the failure also finds the line.
                    Log($"connect to {ip}:{port} failed: {(limit.IsCancellationRequested ? $"no answer within {timeout / 1000} s" : e.Message)}");
                    _socket = null;
                    _connecting = false;
                    _records.Add([]);
                }
            }
            socket?.Dispose();
        }
    }

    // Each read takes what the socket holds; every whole frame in it is cut out and queued under one lock.
    async Task ReceiveLoop(Socket socket)
    {
        // The largest frame always fits.
        byte[] buffer = new byte[128 << 10];
        int start = 0;
        int end = 0;
        try
        {
            while (true)
            {
                int n = await socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }
                end += n;
                int cut = Received(buffer.AsSpan(start, end - start), out string? fault);
                if (fault is not null)
                {
                    Log("protocol error from the server: " + fault);
                    break;
                }
                start += cut;
                if (start == end)
                {
                    start = end = 0;
                }
                else if (buffer.Length - start < DizuzerWire.HeadSize + DizuzerWire.MaxPayload)
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A closed or broken socket ends the loop like the server's close does.
        }
        Lost(socket);
    }

    // Takes the whole frames at the start of bytes; the count of bytes they span, and the fault of a bad head.
    int Received(ReadOnlySpan<byte> bytes, out string? fault)
    {
        fault = null;
        int at = 0;
        int messages = 0;
        bool debug;
        lock (_lock)
        {
            debug = _debug;
            while (bytes.Length - at >= DizuzerWire.HeadSize)
            {
                fault = DizuzerWire.CheckHead(bytes.Slice(at, DizuzerWire.HeadSize), out byte kind, out int length);
                if (fault is not null || bytes.Length - at - DizuzerWire.HeadSize < length)
                {
                    break;
                }
                ReadOnlySpan<byte> body = bytes.Slice(at + DizuzerWire.HeadSize, length);
                at += DizuzerWire.HeadSize + length;
                _lastReceived = Stopwatch.GetTimestamp();
                if (kind == DizuzerWire.KindPong)
                {
                    uint stamp = BinaryPrimitives.ReadUInt32LittleEndian(body);
                    _ping = (int)((uint)Environment.TickCount - stamp);
                    _prevPong = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    SetServerTime(BinaryPrimitives.ReadInt32LittleEndian(body[4..]));
                }
                else if (kind == DizuzerWire.KindMessage)
                {
                    _records.Add(body);
                    _packetNumber++;
                    messages++;
                }
            }
        }
        if (debug && at > 0)
        {
            Log($"received {messages} messages in {at} bytes");
        }
        return at;
    }

    // Marks the connection of this socket lost and tells the pump with a length-0 notice.
    void Lost(Socket socket)
    {
        lock (_lock)
        {
            if (!ReferenceEquals(_socket, socket))
            {
                return;
            }
            _socket = null;
            _connected = false;
            _records.Add([]);
        }
        socket.Dispose();
    }

    // The frame goes straight into the queue of bytes to write; a flush writes all that is queued in one call.
    void Write(Socket socket, byte kind, ReadOnlySpan<byte> payload, bool inline)
    {
        Span<byte> head = stackalloc byte[DizuzerWire.HeadSize];
        head[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(head[1..], (uint)payload.Length);
        lock (_writeLock)
        {
            _outgoing.Write(head);
            _outgoing.Write(payload);
            if (_flushing)
            {
                return;
            }
            _flushing = true;
        }
        if (inline)
        {
            Flush(socket);
        }
        else
        {
            // The connection is its own work item, so queueing a flush allocates nothing.
            Volatile.Write(ref _flushSocket, socket);
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    void IThreadPoolWorkItem.Execute() => Flush(Volatile.Read(ref _flushSocket)!);

    // Writes what is queued until the queue stays empty; one writer at a time keeps the frames in order.
    void Flush(Socket socket)
    {
        while (true)
        {
            MemoryStream batch;
            lock (_writeLock)
            {
                if (_outgoing.Length == 0)
                {
                    _flushing = false;
                    return;
                }
                batch = _outgoing;
                _outgoing = _spare;
                _spare = batch;
            }
            try
            {
                socket.Send(batch.GetBuffer().AsSpan(0, (int)batch.Length));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                lock (_writeLock)
                {
                    _outgoing.SetLength(0);
                    _flushing = false;
                }
                batch.SetLength(0);
                Lost(socket);
                return;
            }
            batch.SetLength(0);
        }
    }

    void SetServerTime(int seconds)
    {
        _serverSeconds = seconds;
        _serverSecondsAt = Stopwatch.GetTimestamp();
    }

    static async Task<bool> ReceiveExactly(Socket socket, Memory<byte> into, CancellationToken token)
    {
        int received = 0;
        while (received < into.Length)
        {
            int n = await socket.ReceiveAsync(into[received..], SocketFlags.None, token).ConfigureAwait(false);
            if (n == 0)
            {
                return false;
            }
            received += n;
        }
        return true;
    }

    static void Log(string line) => LogEx.Info("dizuzer: " + line);
}
