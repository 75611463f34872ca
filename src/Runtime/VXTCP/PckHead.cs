namespace VXTCP;

/// <summary>The 4-byte head of an incoming frame, little-endian.</summary>
public struct PckHead
{
    /// <summary>Sequence field; the body length of an encoded frame.</summary>
    public ushort seqLen;

    /// <summary>Body length of a plain frame; 0 or 65520 and above mark an encoded frame.</summary>
    public ushort pacLen;
}
