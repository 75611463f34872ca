namespace VXTCP;

/// <summary>Sends a web ping on the owner's current connection every <see cref="VXSocketClient.aliveTiem"/> milliseconds.</summary>
internal sealed class KeepAliveThread : BasicThread
{
    readonly VXSocketClient _owner;

    /// <summary>A keep-alive worker of the given client.</summary>
    public KeepAliveThread(VXSocketClient owner)
        : base("VX keep-alive")
    {
        _owner = owner;
    }

    /// <summary>The ping loop; only web connections are pinged, and failures are ignored.</summary>
    public override void Main()
    {
        while (_owner.checkAlive && !IsTerminateFlagSet())
        {
            if (_owner.isWeb && _owner.CurrentStream() is { } stream)
            {
                try
                {
                    lock (ProtocolParser.FrameLock)
                    {
                        stream.Write(ProtocolParser.encode_ping());
                    }
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
                {
                    // The receiver reports a broken connection; the ping has nothing to add.
                }
            }
            if (Pause(VXSocketClient.aliveTiem))
            {
                break;
            }
        }
    }
}
