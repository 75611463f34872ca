/*
 * Compares MessageCells, the server's reader and writer of message cells, with the client's
 * serializers. Server bytes are read by the client's NetMsgSerializerOut, client bytes come from
 * NetMsgSerializerIn, and the two sides must agree on bytes and on text. Messages start with two
 * plain bytes, group and operation, and the cells follow.
 */
using Base.Net.Serialize;

namespace GameServer.Tests;

/// <summary>The server's cells against the client's serializers, each the independent peer of the other.</summary>
public sealed class MessageCellsTest
{
    [Fact]
    public void TheClientReadsTheServersIntAndTextCells()
    {
        byte[] message = new MessageCells(1, 6).Int(2).Text("Ann").Text("小明").Text("").ToArray();
        var reader = new NetMsgSerializerOut();
        reader.Reset(new TMemoryBufferEx(message));
        reader.ReadPos += 2;
        INetStreamSerializerBase cells = reader.GetStream()!;
        int count = 0;
        string? a = null, b = null, c = null;
        cells.Handle(ref count);
        cells.Handle(ref a);
        cells.Handle(ref b);
        cells.Handle(ref c);
        // The client's reader keeps the closing zero character, so even an empty text comes back
        // as one character.
        Assert.Equal((2, "Ann\0", "小明\0", "\0"), (count, a, b, c));
        // The read position must end exactly at the message's end; StreamSize leaves out the two
        // leading bytes, hence the 2.
        Assert.Equal(message.Length, reader.ReadPos);
        Assert.Equal(message.Length - 2, ((NetStreamOut)cells).StreamSize);
    }

    [Fact]
    public void TheServerWritesTheClientsBytes()
    {
        NetMsgSerializerIn client = new();
        client.WriteByte(1);
        client.WriteByte(3);
        INetStreamSerializerBase cells = client.GetStream()!;
        int seconds = -7;
        string? text = "ab";
        cells.Handle(ref seconds);
        cells.Handle(ref text);
        // A negative number and a short text must give the same bytes throughout, not merely
        // values that read back alike.
        Assert.Equal(client.ToByteArray(), new MessageCells(1, 3).Int(-7).Text("ab").ToArray());
    }

    [Theory]
    [InlineData(EncodeHelper.GBK, "名字")]
    [InlineData(EncodeHelper.UTF8, "naïve")]
    [InlineData(EncodeHelper.Unicode, "UTF-16 \ud800")]
    public void TheServerReadsTextInEachOfTheClientsCodecsAsTheClientDoes(int codec, string text)
    {
        NetMsgSerializerIn client = new();
        client.WriteByte(1);
        client.WriteByte(4);
        var stream = (NetStreamIn)client.GetStream()!;
        // The cell's code tells the reader which encoding follows: 65 for GBK, 66 for Unicode, 67
        // for UTF-8. Code and text are written by hand here because Handle has no parameter for
        // the codec.
        int code = codec switch { EncodeHelper.GBK => 65, EncodeHelper.UTF8 => 67, _ => 66 };
        stream.WriteUShort((ushort)code);
        stream.WriteStringAlign4B(text, codec);
        byte[] message = client.ToByteArray();

        var reader = new NetMsgSerializerOut();
        reader.Reset(new TMemoryBufferEx(message));
        reader.ReadPos += 2;
        string? read = null;
        reader.GetStream()!.Handle(ref read);
        // StartsWith leaves room for the closing zero character; the server must then return
        // exactly what the client read, that character included.
        Assert.StartsWith(text, read);
        Assert.Equal(read, MessageCells.FirstText(message));
    }

    [Fact]
    public void AMessageCutShortOfItsTextIsAFaultAndAnotherCellIsNoText()
    {
        byte[] whole = new MessageCells(1, 4).Text("hello").ToArray();
        // One cut takes 4 bytes off the end and the other leaves only 5 bytes after the leading
        // two; both must throw instead of returning part of the text.
        Assert.Throws<InvalidDataException>(() => MessageCells.FirstText(whole.AsSpan(0, whole.Length - 4)));
        Assert.Throws<InvalidDataException>(() => MessageCells.FirstText(whole.AsSpan(0, 7)));
        // A whole cell of another kind is no fault and gives an empty text.
        Assert.Equal("", MessageCells.FirstText(new MessageCells(1, 4).Int(5).ToArray()));
    }
}
