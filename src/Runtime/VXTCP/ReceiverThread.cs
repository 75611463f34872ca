namespace VXTCP;

/// <summary>
/// Cuts a connection's byte stream into frames, reading straight into each frame's head and body arrays, and
/// queues them; the main thread delivers them in <see cref="onUpdate"/>.
/// </summary>
public sealed class ReceiverThread : NetThread
{
    /// <summary>Frames received by every receiver, in arrival order.</summary>
    public static readonly Queue<MsgParse> parsePck = new();

    /// <summary>The frames being delivered on the main thread.</summary>
    public static readonly List<MsgParse> msgParses = new();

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
        try
        {
            while (!IsTerminateFlagSet())
            {
                var parse = new MsgParse(client);
                if (!Fill(stream, parse.bytePckHead, ref parse.receivedHeadSize, MsgParse.HeadSize))
                {
                    break;
                }
                parse.parsePckHead();
                if (!Fill(stream, parse.bytePckBody, ref parse.receivedBodySize, parse.msgLen))
                {
                    break;
                }
                lock (parsePck)
                {
                    parsePck.Enqueue(parse);
                }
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
        // Logged before the flags are raised, so whoever sees them also finds the line.
        VXSocketClient.tcpLog("与服务器断开连接了......" + reason);
        IsError = true;
        _disconnect = true;
    }

    // Reads until the array holds count bytes; false when the peer closed the connection first.
    static bool Fill(Stream stream, byte[] into, ref int received, int count)
    {
        while (received < count)
        {
            int n = stream.Read(into, received, count - received);
            if (n == 0)
            {
                return false;
            }
            received += n;
        }
        return true;
    }
}
