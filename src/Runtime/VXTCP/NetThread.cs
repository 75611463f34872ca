namespace VXTCP;

/// <summary>A worker on one connection's network stream.</summary>
internal abstract class NetThread : BasicThread
{
    /// <summary>The connection's stream.</summary>
    protected Stream? m_net_stream;

    /// <summary>The client the connection belongs to.</summary>
    protected VXSocketClient? owner;

    /// <summary>A worker thread of the given name.</summary>
    protected NetThread(string name)
        : base(name)
    {
    }

    /// <summary>Gives the worker its stream and owner before it starts.</summary>
    public void SetStream(Stream stream, VXSocketClient owner)
    {
        m_net_stream = stream;
        this.owner = owner;
    }

    /// <summary>Closing the stream fails the read or write the thread is blocked in.</summary>
    protected override void ForceStop() => m_net_stream?.Dispose();
}
