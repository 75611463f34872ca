using Base.Net;
using Base.Net.Serialize;

namespace VXTCP;

/// <summary>
/// Frames and writes a connection's queued messages: every <see cref="BasicThread.Sleep"/> milliseconds it takes
/// all that was queued since its last pass and writes it in order, then returns each message to the pool.
/// </summary>
internal sealed class SenderThread : NetThread
{
    /// <summary>Messages waiting to be sent; the owner's queue, so messages outlive a connection.</summary>
    public Queue<NetMsgSerializerIn> write_pack { get; }

    /// <summary>The messages of the current pass.</summary>
    public readonly List<NetMsgSerializerIn> allSendPck = new();

    // A burst may grow the batch; past this size it is let go after the pass, so one burst does not pin it.
    const int KeptBatchBytes = 4 << 20;

    byte[] _batch = new byte[256 << 10];

    /// <summary>A sender that drains the given queue.</summary>
    public SenderThread(Queue<NetMsgSerializerIn> queue)
        : base("VX sender")
    {
        write_pack = queue;
    }

    /// <summary>Queues a message for the next pass.</summary>
    public void send(NetMsgSerializerIn msgBuff)
    {
        lock (write_pack)
        {
            write_pack.Enqueue(msgBuff);
        }
    }

    /// <summary>The sending loop.</summary>
    public override void Main()
    {
        while (!Pause(Sleep))
        {
            if (owner is null || m_net_stream is null || !owner.isConnected())
            {
                continue;
            }
            lock (write_pack)
            {
                while (write_pack.Count > 0)
                {
                    allSendPck.Add(write_pack.Dequeue());
                }
            }
            if (allSendPck.Count > 0)
            {
                SendPass(owner, m_net_stream);
            }
        }
        VXSocketClient.tcpLog("SenderThread Exit!!");
    }

    // The pass's frames go out in one write: a wake-up costs one system call however many messages waited.
    void SendPass(VXSocketClient client, Stream stream)
    {
        int used = 0;
        for (int i = 0; i < allSendPck.Count; i++)
        {
            NetMsgSerializerIn message = allSendPck[i];
            if (client.isWeb)
            {
                AppendWeb(message, ref used);
            }
            else if (!ProtocolParser.AppendPlain(message, ref _batch, ref used))
            {
                // A message too long for a frame is dropped alone; the stream is still sound.
                VXSocketClient.tcpLog($"send error:a message of {message.Capacity} bytes does not fit a frame");
            }
        }
        try
        {
            stream.Write(_batch, 0, used);
        }
        catch (Exception e)
        {
            VXSocketClient.tcpLog("send error:" + e.Message);
            IsError = true;
        }
        finally
        {
            foreach (NetMsgSerializerIn message in allSendPck)
            {
                NetClient.RecycleMsgWriteStream(message);
            }
            allSendPck.Clear();
            if (_batch.Length > KeptBatchBytes)
            {
                _batch = new byte[KeptBatchBytes];
            }
        }
    }

    void AppendWeb(NetMsgSerializerIn message, ref int used)
    {
        byte[] frame;
        try
        {
            frame = ProtocolParser.encode_web(message);
        }
        catch (ArgumentException e)
        {
            VXSocketClient.tcpLog("send error:" + e.Message);
            return;
        }
        if (_batch.Length - used < frame.Length)
        {
            Array.Resize(ref _batch, Math.Max(_batch.Length * 2, used + frame.Length));
        }
        frame.CopyTo(_batch, used);
        used += frame.Length;
    }
}
