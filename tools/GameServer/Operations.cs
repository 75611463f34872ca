using Base.Net.Serialize;

namespace GameServer;

/// <summary>
/// The operation codes the server answers (first protocol byte 1). Their messages are the protocol bytes
/// followed by a typed stream.
/// </summary>
public static class Operations
{
    /// <summary>First protocol byte of the server's operations.</summary>
    public const byte Group = 1;

    /// <summary>Sends the message back to its sender.</summary>
    public const byte Echo = 1;

    /// <summary>Sends the message to every client whose framing is known, the sender included.</summary>
    public const byte Broadcast = 2;

    /// <summary>Answers with the same code and one int cell: the server time in seconds.</summary>
    public const byte Time = 3;

    /// <summary>The answer to a time request.</summary>
    public static byte[] TimeAnswer(int seconds)
    {
        var message = new NetMsgSerializerIn();
        message.WriteByte(Group);
        message.WriteByte(Time);
        message.GetStream()!.Handle(ref seconds);
        return message.ToByteArray();
    }
}
