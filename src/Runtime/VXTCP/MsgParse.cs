using System.Buffers.Binary;
using System.Text;

namespace VXTCP;

/// <summary>
/// One incoming frame: a 4-byte head, then its body. Plain bodies are classified and delivered on the main
/// thread; encoded frames are read to their end and dropped.
/// </summary>
public sealed class MsgParse
{
    /// <summary>Bytes in an incoming head.</summary>
    public const int HeadSize = PckHead.Size;

    /// <summary>Largest body length of a plain frame; 0 and larger values mark an encoded frame.</summary>
    public const int MaxPlainLength = PckHead.MaxPlainLength;

    /// <summary>Length of a time notice or a pong body.</summary>
    public const int NoticeLength = PckHead.NoticeLength;

    /// <summary>The client the frame arrived on.</summary>
    public readonly VXSocketClient _owner;

    /// <summary>The parsed head.</summary>
    public PckHead _pckHead;

    /// <summary>True once the head is parsed.</summary>
    public bool isParseHead;

    /// <summary>The head bytes.</summary>
    public readonly byte[] bytePckHead = new byte[HeadSize];

    /// <summary>Head bytes received so far.</summary>
    public int receivedHeadSize;

    /// <summary>Body bytes to read.</summary>
    public int msgLen;

    /// <summary>True for an encoded frame, which is not decoded.</summary>
    public bool isEncode;

    /// <summary>The body bytes.</summary>
    public byte[] bytePckBody = [];

    /// <summary>Body bytes received so far.</summary>
    public int receivedBodySize;

    /// <summary>A frame in progress on the given client.</summary>
    public MsgParse(VXSocketClient owner)
    {
        _owner = owner;
    }

    /// <summary>Reads the head: a length from 1 to 65519 is a plain body; otherwise the frame is encoded and its length is the sequence field.</summary>
    public void parsePckHead()
    {
        _pckHead.seqLen = BinaryPrimitives.ReadUInt16LittleEndian(bytePckHead);
        _pckHead.pacLen = BinaryPrimitives.ReadUInt16LittleEndian(bytePckHead.AsSpan(2));
        isEncode = _pckHead.pacLen is < 1 or > MaxPlainLength;
        msgLen = isEncode ? _pckHead.seqLen : _pckHead.pacLen;
        // Sized by the bytes that will be read, which for an encoded frame is not the length field.
        bytePckBody = new byte[msgLen];
        isParseHead = true;
    }

    /// <summary>Classifies the body and delivers it (main thread).</summary>
    public void parsePckBody()
    {
        if (isEncode)
        {
            VXSocketClient.tcpLog($"encoded frame of {msgLen} bytes dropped");
            return;
        }
        byte[] body = bytePckBody;
        if (_owner.isWeb)
        {
            if (body.Length >= 4 && Encoding.UTF8.GetString(body, 0, 4) == "pong")
            {
                return;
            }
            _owner.processNetMsgInLua(body);
            return;
        }
        if (body.Length == 0)
        {
            return;
        }
        if (body.Length == NoticeLength)
        {
            if (body.AsSpan(0, 4).SequenceEqual("tick"u8))
            {
                _owner.rec_Time = DateTime.Now;
                _owner.serverTime = BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4));
                return;
            }
            if (body.AsSpan(0, 4).SequenceEqual("pong"u8))
            {
                return;
            }
        }
        if (body.Length >= 2)
        {
            _owner.onePacketBuff.Write(body, 0, body.Length);
            try
            {
                _owner.processNetMsgInLua(body[0], body[1], _owner.onePacketBuff);
            }
            finally
            {
                _owner.onePacketBuff.Reset();
            }
        }
    }
}
