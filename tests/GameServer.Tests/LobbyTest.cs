/*
 * Drives the server's lobby with raw clients that speak the native wire, and checks what each
 * member is sent. Player connects and shakes hands, Send and SendText frame a message written by
 * the client's own serializer, and Next reads one message back as text. Messages reach a client in
 * order, so a test has to read every earlier one before the one it wants to check. In a roster the
 * first cell is the count and the names follow from index 1; in a chat message the cells are the
 * speaker and the line.
 */
using Base.Net.Interface;
using Base.Net.Serialize;
using VXTCP;

namespace GameServer.Tests;

/// <summary>The lobby over the native wire: joining, the roster, chat, leaving, and what clients must not get through.</summary>
[Collection(ServerCollection.Name)]
public sealed class LobbyTest : IDisposable
{
    readonly ServerFixture _server = new();

    public void Dispose() => _server.Dispose();

    RawClient Player()
    {
        // The server's hello has to be read off here, or the first ReadNativeFrame would take its
        // bytes for a frame.
        var client = _server.Connect();
        client.Write(DizuzerWire.Hello.ToArray());
        client.Read(DizuzerWire.ServerHelloSize);
        return client;
    }

    static void Send(RawClient client, byte operation, Action<INetStreamSerializerBase>? cells)
    {
        // NetMsgSerializerIn is the writing side, NetMsgSerializerOut the reading side. Null cells
        // send the two leading bytes, group and operation, with nothing after them.
        var message = new NetMsgSerializerIn();
        message.WriteByte(Operations.Group);
        message.WriteByte(operation);
        cells?.Invoke(message.GetStream()!);
        client.Write(DizuzerWire.Frame(DizuzerWire.KindMessage, message.ToByteArray()));
    }

    static void SendText(RawClient client, byte operation, string text) => Send(client, operation, c =>
    {
        // Handle takes its value by ref because the same call writes or reads, depending on the
        // stream behind it.
        string? t = text;
        c.Handle(ref t);
    });

    // The next message to the client, as its operation and the text of its cells (ints as numbers).
    static (byte Operation, string[] Cells) Next(RawClient client)
    {
        (byte kind, byte[] payload) = client.ReadNativeFrame();
        Assert.Equal(DizuzerWire.KindMessage, kind);
        var reader = new NetMsgSerializerOut();
        reader.ResetStream();
        reader.Reset(new TMemoryBufferEx(payload));
        // Skips the group and operation bytes, so that the cells start at the read position.
        reader.ReadPos += 2;
        var cells = reader.GetStream()!;
        var read = new List<string>();
        // The cells do not tell how many there are, so the operation decides: a roster gives its
        // count first, and other messages are read as two texts.
        if (payload[1] == Operations.Roster)
        {
            int count = 0;
            cells.Handle(ref count);
            read.Add(count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            for (int i = 0; i < count; i++)
                read.Add(ReadText(cells));
        }
        else
        {
            read.Add(ReadText(cells));
            read.Add(ReadText(cells));
        }
        return (payload[1], [.. read]);
    }

    /// <summary>
    /// Arrays in a tuple compare by reference, so the cells are joined into one string that
    /// Assert.Equal can compare by value.
    /// </summary>
    static (byte, string) Joined((byte Operation, string[] Cells) m) => (m.Operation, string.Join(' ', m.Cells));

    static string ReadText(INetStreamSerializerBase cells)
    {
        string? text = null;
        cells.Handle(ref text);
        // Text arrives with its closing zero character, which would spoil the comparisons.
        return (text ?? "").TrimEnd('\0');
    }

    [Fact]
    public void MembersHearTheRosterOnEveryJoinAndLeaveAndEachOthersLines()
    {
        using var ann = Player();
        SendText(ann, Operations.Join, "Ann");
        Assert.Equal((Operations.Roster, "1 Ann"), Joined(Next(ann)));

        // Not a using variable, because Bob leaves in the middle of the test.
        var bob = Player();
        SendText(bob, Operations.Join, "小明");
        Assert.Equal(["2", "Ann", "小明"], Next(ann).Cells);
        Assert.Equal(["2", "Ann", "小明"], Next(bob).Cells);

        SendText(bob, Operations.Chat, "hello, Ann");
        Assert.Equal((Operations.Chat, "小明 hello, Ann"), Joined(Next(ann)));
        Assert.Equal(["小明", "hello, Ann"], Next(bob).Cells);

        bob.Dispose();
        // Ann's new roster shows that the server has handled the leave, so the host's names can be
        // read without a race.
        Assert.Equal(["1", "Ann"], Next(ann).Cells);
        Assert.Equal(["Ann"], _server.Host.LobbyNames);
    }

    [Fact]
    public void NamesAndLinesAreCleanedCappedAndMadeUnique()
    {
        using var first = Player();
        // Outer spaces and the line break go, while the inner space stays: "Eve2 Fake". The second
        // player asks for exactly that cleaned name and gets it with # and a number added.
        SendText(first, Operations.Join, "  Eve\n2 Fake  ");
        Assert.Equal(["1", "Eve2 Fake"], Next(first).Cells);
        using var second = Player();
        SendText(second, Operations.Join, "Eve2 Fake");
        string taken = Next(second).Cells[2];
        Assert.Matches(@"^Eve2 Fake#\d+$", taken);
        // Takes the roster of the second join off the first player's queue, so that later reads
        // see the right message.
        Next(first);

        using var third = Player();
        // Nothing is left of this name after cleaning, so the server makes one up.
        SendText(third, Operations.Join, "\t\r");
        Assert.Matches(@"^player \d+$", Next(third).Cells[3]);
        Next(first);
        Next(second);

        // The line is cut to MaxLineLength for its sender and for the others alike.
        SendText(first, Operations.Chat, new string('x', 500) + "\u0007");
        Assert.Equal(new string('x', Lobby.MaxLineLength), Next(first).Cells[1]);
        Assert.Equal(new string('x', Lobby.MaxLineLength), Next(third).Cells[1]);
    }

    [Fact]
    public void ChatBeforeJoiningIsIgnoredAndAJoinWithoutANameGetsOne()
    {
        using var lurker = Player();
        SendText(lurker, Operations.Chat, "anyone?");
        Send(lurker, Operations.Join, null);
        Send(lurker, Operations.Join, c =>
        {
            int n = 5;
            c.Handle(ref n);
        });
        // This last join renames the player instead of adding a second one. Its roster comes
        // straight after the first, so the early chat line and the join with a number sent nothing
        // back. Messages of one connection are handled in order, so both log lines exist by the
        // time this roster has arrived.
        SendText(lurker, Operations.Join, "Late");
        // No cell at all asks for no name; a number where the name should be is not a join.
        Assert.Matches(@"^1 player \d+$", string.Join(' ', Next(lurker).Cells));
        Assert.Equal(["1", "Late"], Next(lurker).Cells);
        Assert.True(_server.Logged("a chat line before joining the lobby; ignored"));
        Assert.True(_server.Logged("a join message without a text cell"));
    }
}
