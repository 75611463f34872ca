namespace VXTCP;

/// <summary>
/// Cuts a connection's byte stream into frames, reading as much as the socket holds at a time, and queues the
/// whole frames of each read together; the main thread delivers them in <see cref="onUpdate"/>.
/// </summary>
internal sealed class ReceiverThread : NetThread
{
    /// <summary>Frames received by every receiver, in arrival order.</summary>
    public static readonly Queue<MsgParse> parsePck = new();

    /// <summary>The frames being delivered on the main thread.</summary>
    public static readonly List<MsgParse> msgParses = new();

    // Read buffer: the largest frame (a head and a 65535-byte body) always fits.
    readonly byte[] _buffer = new byte[128 << 10];
    readonly List<MsgParse> _read = new();
    int _start;
    int _end;
    volatile bool _disconnect;

    /// <summary>A receiver, not yet started.</summary>
    public ReceiverThread()
        : base("VX receiver")
    {
    }

    /// <summary>Set once the connection was lost; the receiver then reads no more.</summary>
    public bool IsDisconnect => _disconnect;

    /// <summary>Clears the connection flags.</summary>
    public override void Init()
    {
        _disconnect = false;
        IsError = false;
    }

    /// <summary>The receiving loop.</summary>
    public override void Main()
    {
        while (!IsTerminateFlagSet())
        {
            if (owner is not null && !_disconnect && owner.isConnected())
            {
                ReadLoop(owner);
            }
            if (Pause(Sleep))
            {
                break;
            }
        }
        VXSocketClient.tcpLog("ReceiverThread Exit!");
    }

    /// <summary>Delivers every queued frame on the main thread, in order.</summary>
    public static void onUpdate()
    {
        lock (parsePck)
        {
            if (parsePck.Count == 0)
            {
                return;
            }
            while (parsePck.Count > 0)
            {
                msgParses.Add(parsePck.Dequeue());
            }
        }
        try
        {
            foreach (MsgParse parse in msgParses)
            {
                parse.parsePckBody();
            }
        }
        finally
        {
            msgParses.Clear();
        }
    }

    void ReadLoop(VXSocketClient client)
    {
        Stream? stream = m_net_stream;
        if (stream is null || !stream.CanRead)
        {
            return;
        }
        string reason = "";
        _start = _end = 0;
        try
        {
            while (!IsTerminateFlagSet())
            {
                // Whole frames already read are queued before the next read can block.
                if (!Buffer(stream, MsgParse.HeadSize))
                {
                    break;
                }
                var parse = new MsgParse(client);
                _buffer.AsSpan(_start, MsgParse.HeadSize).CopyTo(parse.bytePckHead);
                parse.receivedHeadSize = MsgParse.HeadSize;
                parse.parsePckHead();
                if (!Buffer(stream, MsgParse.HeadSize + parse.msgLen))
                {
                    break;
                }
                _buffer.AsSpan(_start + MsgParse.HeadSize, parse.msgLen).CopyTo(parse.bytePckBody);
                parse.receivedBodySize = parse.msgLen;
                _start += MsgParse.HeadSize + parse.msgLen;
                _read.Add(parse);
            }
            if (IsTerminateFlagSet())
            {
                return;
            }
        }
        catch (Exception e)
        {
            reason = e.Message;
        }
        finally
        {
            Publish();
        }
        // Logged before the flags are raised, so whoever sees them also finds the line.
        VXSocketClient.tcpLog("与服务器断开连接了......" + reason);
        IsError = true;
        _disconnect = true;
    }

    // Makes count bytes from the start available, reading as much as the stream has; false when the peer closed
    // the connection first. The frames read so far are queued before a read.
    bool Buffer(Stream stream, int count)
    {
        while (_end - _start < count)
        {
            Publish();
            if (_buffer.Length - _start < count)
            {
                _buffer.AsSpan(_start, _end - _start).CopyTo(_buffer);
                _end -= _start;
                _start = 0;
            }
            int n = stream.Read(_buffer, _end, _buffer.Length - _end);
            if (n == 0)
            {
                return false;
            }
            _end += n;
        }
        return true;
    }

    // Queues the frames cut since the last call, under one lock.
    void Publish()
    {
        if (_read.Count == 0)
        {
            return;
        }
        lock (parsePck)
        {
            foreach (MsgParse parse in _read)
            {
                parsePck.Enqueue(parse);
            }
        }
        _read.Clear();
    }
}
