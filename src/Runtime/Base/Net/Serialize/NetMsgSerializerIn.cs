using System.Buffers.Binary;
using Engine;

namespace Base.Net.Serialize;

/// <summary>
/// Write stream of one message: the protocol bytes and raw fields, then typed cells through its stream,
/// which writes into this serializer's array and keeps the stream's size header up to date.
/// </summary>
[ScriptVisible]
public class NetMsgSerializerIn : NetSerializerIn
{
    /// <summary>Empty message of 10240 bytes with its typed stream.</summary>
    [ScriptHidden]
    public NetMsgSerializerIn()
    {
        NetStreamIn typed = new();
        typed.OnWritePosChange = FollowStreamWrite;
        typed.OnReadPosChange = FollowStreamRead;
        stream = typed;
    }

    /// <summary>Appends the unread bytes of a stream, its header included, as a raw field.</summary>
    public void WriteRpcStreamAlign4B(NetStream rpcStream) => WriteRpcStream(rpcStream);

    private void FollowStreamWrite(int pos)
    {
        NetStreamIn typed = stream!;
        // A stream that outgrew the message's array moved the content to a new one: the message follows it,
        // so no byte of a long message is lost. Growth drops the consumed prefix, which shifts the header.
        if (typed.buffer != buffer)
        {
            streamBegin -= readPos - typed.readPos;
            SetArray(typed.buffer);
            readPos = typed.readPos;
        }
        writePos = pos;
        if (streamBegin < 0)
        {
            return;
        }
        ushort size = (ushort)(pos - streamBegin);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(streamBegin), size);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(streamBegin + 2), size);
    }

    private void FollowStreamRead(int pos) => readPos = pos;
}
