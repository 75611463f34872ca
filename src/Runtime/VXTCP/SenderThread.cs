using Base.Net;
using Base.Net.Serialize;

namespace VXTCP;

/// <summary>
/// Frames and writes a connection's queued messages: every <see cref="BasicThread.Sleep"/> milliseconds it takes
/// all that was queued since its last pass and writes it in order, then returns each message to the pool.
/// </summary>
public sealed class SenderThread : NetThread
{
    /// <summary>Messages waiting to be sent; the owner's queue, so messages outlive a connection.</summary>
    public Queue<NetMsgSerializerIn> write_pack { get; }

    /// <summary>The messages of the current pass.</summary>
    public readonly List<NetMsgSerializerIn> allSendPck = new();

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
            SendPass(owner, m_net_stream);
            allSendPck.Clear();
        }
        VXSocketClient.tcpLog("SenderThread Exit!!");
    }

    void SendPass(VXSocketClient client, Stream stream)
    {
        for (int i = 0; i < allSendPck.Count; i++)
        {
            NetMsgSerializerIn message = allSendPck[i];
            try
            {
                lock (ProtocolParser.FrameLock)
                {
                    byte[] frame;
                    try
                    {
                        frame = client.isWeb ? ProtocolParser.encode_web(message) : ProtocolParser.encode(message);
                    }
                    catch (ArgumentException e)
                    {
                        // A message too long for a frame is dropped alone; the stream is still sound.
                        VXSocketClient.tcpLog("send error:" + e.Message);
                        NetClient.RecycleMsgWriteStream(message);
                        continue;
                    }
                    stream.Write(frame);
                }
                NetClient.RecycleMsgWriteStream(message);
            }
            catch (Exception e)
            {
                VXSocketClient.tcpLog("send error:" + e.Message);
                for (int j = i; j < allSendPck.Count; j++)
                {
                    NetClient.RecycleMsgWriteStream(allSendPck[j]);
                }
                allSendPck.Clear();
                IsError = true;
                return;
            }
        }
    }
}
