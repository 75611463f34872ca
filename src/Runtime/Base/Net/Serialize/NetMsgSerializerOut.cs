using Engine;

namespace Base.Net.Serialize;

/// <summary>Reader of one message: raw fields, then typed cells through its stream, which moves this reader's positions.</summary>
[ScriptVisible]
public class NetMsgSerializerOut : NetSerializerOut
{
    /// <summary>Empty reader of 10240 bytes with its typed stream.</summary>
    [ScriptHidden]
    public NetMsgSerializerOut()
    {
        NetStreamOut typed = new();
        typed.OnWritePosChange = pos => writePos = pos;
        typed.OnReadPosChange = pos => readPos = pos;
        stream = typed;
    }

    /// <summary>Reads a raw stream field (header, body, any bytes up to its max size) into a new stream reader.</summary>
    public NetStreamOut ReadRpcStreamAlign4B()
    {
        NetStreamOut rpcStream = new();
        NetStream? target = rpcStream;
        Handle(ref target);
        return rpcStream;
    }
}
