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

    /// <summary>Joins the lobby under the name of its one text cell (or renames); every member then gets the roster.</summary>
    public const byte Join = 4;

    /// <summary>A chat line, its one text cell; members get it as two text cells, the sender's name and the line.</summary>
    public const byte Chat = 5;

    /// <summary>The lobby's members, sent by the server: an int cell with the count, then a text cell per name, in joining order.</summary>
    public const byte Roster = 6;

    /// <summary>The roster message for <paramref name="names"/>.</summary>
    public static byte[] RosterMessage(IReadOnlyList<string> names)
    {
        var message = new MessageCells(Group, Roster).Int(names.Count);
        foreach (string name in names)
        {
            message.Text(name);
        }
        return message.ToArray();
    }

    /// <summary>The chat message members get: the sender's name, then the line.</summary>
    public static byte[] ChatMessage(string name, string line) => new MessageCells(Group, Chat).Text(name).Text(line).ToArray();

    /// <summary>The answer to a time request.</summary>
    public static byte[] TimeAnswer(int seconds) => new MessageCells(Group, Time).Int(seconds).ToArray();
}
