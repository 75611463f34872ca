/*
 * Feeds hand-made heads and bodies to MsgParse and checks what reaches the script callbacks, the
 * client and the log. A head is parsed first, since it sets the body length and the encoded mark,
 * and the body is then put in place and parsed. Client, call recorder and log are new for every
 * test, because xUnit creates an instance per test.
 */
using Runtime.Tests.Base.Net.Support;
using VXTCP;

namespace Runtime.Tests.VXTCP;

[Collection(NetCollection.Name)]
public sealed class MsgParseTest : IDisposable
{
    readonly ScriptCalls _calls = new();
    readonly NetLog _log = new();
    readonly VXSocketClient _client = new() { _idx = 7 };

    public void Dispose()
    {
        _calls.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// A second word from 1 to 65519 is the length of a plain body. With 0, or 65520 and above, the
    /// frame is encoded and the first word gives the length.
    /// </summary>
    [Theory]
    [InlineData(0x0000, 12, 12, false)]
    [InlineData(0x0000, 1, 1, false)]
    [InlineData(0x0000, 65519, 65519, false)]
    [InlineData(0x0005, 0, 5, true)]
    [InlineData(0x0009, 65520, 9, true)]
    [InlineData(0x0003, 65535, 3, true)]
    public void TheHeadGivesTheBodyLengthAndMarksEncodedFrames(int seqLen, int pacLen, int bodyLength, bool encoded)
    {
        MsgParse parse = Parse(Head(seqLen, pacLen));
        Assert.Equal((bodyLength, encoded, bodyLength), (parse.msgLen, parse.isEncode, parse.bytePckBody.Length));
        Assert.True(parse.isParseHead);
    }

    [Fact]
    public void ATickSetsTheServerTimeAndIsNotDelivered()
    {
        // The four bytes after the word are little-endian: 0xE8 + 0x03 * 256 = 1000.
        Deliver([.. "tick"u8, 0xE8, 0x03, 0, 0]);
        Assert.Equal(1000, _client.serverTime);
        Assert.Empty(_calls.All);
        // Moving the receive time back ten seconds stands for waiting: 1000 + 10 = 1010.
        _client.rec_Time = DateTime.Now.AddSeconds(-10);
        Assert.Equal(1010, _client.getServerTime());
    }

    [Theory]
    [InlineData(new byte[] { 0x70, 0x6F, 0x6E, 0x67, 1, 2, 3, 4 }, false)]
    [InlineData(new byte[] { 0x41 }, false)]
    [InlineData(new byte[] { }, false)]
    [InlineData(new byte[] { 0x70, 0x69, 0x6E, 0x67, 1, 2, 3, 4 }, true)]
    [InlineData(new byte[] { 0x05, 0x06 }, true)]
    [InlineData(new byte[] { 0x05, 0x06, 0xAA, 0xBB, 0xCC }, true)]
    public void PlainBodiesOfTwoBytesOrMoreAreDeliveredExceptNotices(byte[] body, bool delivered)
    {
        Deliver(body);
        if (!delivered)
        {
            Assert.Empty(_calls.All);
            return;
        }
        ScriptCall call = Assert.Single(_calls.All);
        // The first two body bytes become separate arguments and only the remainder travels as
        // data, so a two-byte body is delivered with an empty rest.
        Assert.Equal(("gi_net_get", 7, (int)body[0], (int)body[1]), (call.Name, call.Index, call.First, call.Second));
        Assert.Same(VXSocketClient.arOut, call.Fourth);
        Assert.Equal(body[2..], call.Rest);
        Assert.Equal(0, _client.onePacketBuff.Size);
    }

    /// <summary>
    /// In web mode a tick is passed on like other data and a single byte is enough; the index
    /// argument is 0, not the client's 7.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x70, 0x6F, 0x6E, 0x67 }, false)]
    [InlineData(new byte[] { 0x70, 0x6F, 0x6E, 0x67, 9, 9, 9, 9 }, false)]
    [InlineData(new byte[] { 0x74, 0x69, 0x63, 0x6B, 0xE8, 0x03, 0, 0 }, true)]
    [InlineData(new byte[] { 0x41 }, true)]
    public void WebBodiesGoWholeToTheWebCallbackExceptPong(byte[] body, bool delivered)
    {
        _client.isWeb = true;
        Deliver(body);
        if (!delivered)
        {
            Assert.Empty(_calls.All);
            return;
        }
        ScriptCall call = Assert.Single(_calls.All);
        Assert.Equal(("gi_net_get_web", 0, 0, (object?)true), (call.Name, call.Index, call.First, call.Fourth));
        Assert.Equal(body, call.Rest);
    }

    [Fact]
    public void AnEncodedFrameIsDroppedWithALogLine()
    {
        // A second word of 0 marks the frame as encoded, and the first word gives its 3 bytes.
        MsgParse parse = Parse(Head(3, 0));
        parse.bytePckBody = [1, 2, 3];
        parse.parsePckBody();
        Assert.Empty(_calls.All);
        Assert.Equal(1, _log.Count("encoded frame of 3 bytes dropped"));
    }

    MsgParse Parse(byte[] head)
    {
        var parse = new MsgParse(_client);
        head.CopyTo(parse.bytePckHead, 0);
        parse.parsePckHead();
        return parse;
    }

    void Deliver(byte[] body)
    {
        // An empty body still announces length 1, because 0 would mark the frame as encoded and
        // test another path.
        MsgParse parse = Parse(Head(0, Math.Max(1, body.Length)));
        parse.bytePckBody = body;
        parse.parsePckBody();
    }

    /// <summary>
    /// Two 16-bit words, low byte first: 65519 is 0xFFEF and becomes EF FF.
    /// </summary>
    static byte[] Head(int seqLen, int pacLen) => [(byte)seqLen, (byte)(seqLen >> 8), (byte)pacLen, (byte)(pacLen >> 8)];
}
