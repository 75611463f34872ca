namespace Base.Net.Serialize;

/// <summary>The two-byte operation code at the head of every message: high byte first.</summary>
public class NetMsgHeader : INetSerializable
{
    /// <summary>High byte of the operation code.</summary>
    public byte firstProtol;

    /// <summary>Low byte of the operation code.</summary>
    public byte secondProtol;

    /// <summary>Operation code 0.</summary>
    public NetMsgHeader()
    {
    }

    /// <summary>Splits opcode into its high and low byte.</summary>
    public NetMsgHeader(ushort opcode)
    {
        firstProtol = (byte)(opcode >> 8);
        secondProtol = (byte)opcode;
    }

    /// <summary>The 16-bit operation code of two protocol bytes.</summary>
    public static ushort MakeOpCode(int firstProtol, int secondProtol) => (ushort)((firstProtol << 8) | (secondProtol & 0xFF));

    /// <summary>This header's operation code.</summary>
    public ushort GetOpCode() => (ushort)((firstProtol << 8) | secondProtol);

    /// <summary>Handles the high byte, then the low byte.</summary>
    public void Serialize(INetSerializerBase ar)
    {
        ar.Handle(ref firstProtol);
        ar.Handle(ref secondProtol);
    }
}
