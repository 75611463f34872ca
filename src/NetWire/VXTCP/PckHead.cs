namespace VXTCP;

/// <summary>The 4-byte head of an incoming frame, little-endian.</summary>
public struct PckHead
{
    /// <summary>Bytes in an incoming head.</summary>
    public const int Size = 4;

    /// <summary>Largest body length of a plain frame; 0 and larger values mark an encoded frame.</summary>
    public const int MaxPlainLength = 65519;

    /// <summary>Length of a time notice or a pong body.</summary>
    public const int NoticeLength = 8;

    /// <summary>Sequence field; the body length of an encoded frame.</summary>
    public ushort seqLen;

    /// <summary>Body length of a plain frame; 0 or 65520 and above mark an encoded frame.</summary>
    public ushort pacLen;
}
