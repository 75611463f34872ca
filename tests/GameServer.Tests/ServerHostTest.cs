/*
 * Runs a real server on loopback and checks its answers byte by byte over the plain, web and
 * native framings. xUnit builds a new instance for each test case, so each case has its own
 * server, log and port, and Dispose stops it. Tests write frames through RawClient and read the
 * reply, which also tells them that the server has handled what was sent before it. The helpers at
 * the end build managed frames and deliberately wrong heads.
 */
using System.Buffers.Binary;
using System.Net;
using Base.Net.Interface;
using VXTCP;

namespace GameServer.Tests;

[Collection(ServerCollection.Name)]
public sealed class ServerHostTest : IDisposable
{
    readonly ServerFixture _server = new();

    /// <summary>
    /// The key is static and shared by the whole process, so it is set again for each case. Field
    /// initialisers run first, so the server is already listening here, but no client has connected
    /// yet.
    /// </summary>
    public ServerHostTest() => ProtocolParser.ikey = 11;

    public void Dispose() => _server.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ManagedFramesAreEchoedAndTheFramingIsRecognised(bool web)
    {
        using RawClient client = _server.Connect(IPAddress.IPv6Loopback);
        byte[] message = ServerFixture.Message(1, 1, 77).ToByteArray();
        client.Write(Frame(message, web));
        if (!web)
        {
            // A plain client is sent a tick with the server clock before its echo, and it must be
            // read first or the echo comparison would see it. The fixture's tick interval is one
            // hour, so no timed tick gets in between.
            Assert.Equal([.. "tick"u8, .. BitConverter.GetBytes(4242)], client.ReadManagedBody());
        }
        Assert.Equal(message, client.ReadManagedBody());
        Assert.True(_server.Logged($"speaks {(web ? "Web" : "Plain")} frames"));
    }

    [Fact]
    public void AWebPingIsAnsweredWithPong()
    {
        using RawClient client = _server.Connect();
        client.Write(ProtocolParser.encode_ping());
        Assert.Equal([.. "pong"u8, 0, 0, 0, 0], client.ReadManagedBody());
    }

    [Fact]
    public void ACorruptBodyIsDroppedAndTheNextFrameOfThatClientIsAnswered()
    {
        using RawClient client = _server.Connect();
        byte[] bad = Frame(ServerFixture.Message(1, 1, 1).ToByteArray(), web: true);
        // Flipping one bit of the last byte spoils the body but leaves the head and its length
        // intact, so the server can still find where the next frame starts.
        bad[^1] ^= 0x40;
        client.Write(bad);
        byte[] good = ServerFixture.Message(1, 1, 2).ToByteArray();
        client.Write(Frame(good, web: true));
        Assert.Equal(good, client.ReadManagedBody());
        Assert.True(_server.Logged("frame of 24 bytes dropped: body checksum"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("negative length")]
    [InlineData("odd length")]
    [InlineData("native oversized")]
    [InlineData("native unknown kind")]
    [InlineData("native short message")]
    public void ABadHeadEndsOnlyItsOwnSession(string fault)
    {
        using RawClient good = _server.Connect();
        good.Write(DizuzerWire.Hello.ToArray());
        Assert.Equal(DizuzerWire.ServerHello(4242), good.Read(DizuzerWire.ServerHelloSize));

        using RawClient bad = _server.Connect();
        // The native cases send a valid hello first, so the fault lies in the frame after it: a
        // kind byte, then a little-endian length. 70 11 01 00 is 0x00011170, a length of 70,000;
        // kind 9 comes with an empty payload; the last case carries one byte, too short for the
        // two operation bytes.
        bad.Write(fault switch
        {
            "garbage" => Enumerable.Range(0, 64).Select(i => (byte)(i * 91 + 3)).ToArray(),
            "negative length" => SealedHead(-4),
            "odd length" => SealedHead(14),
            "native oversized" => [.. DizuzerWire.Hello, DizuzerWire.KindMessage, 0x70, 0x11, 0x01, 0x00],
            "native unknown kind" => [.. DizuzerWire.Hello, 9, 0, 0, 0, 0],
            _ => [.. DizuzerWire.Hello, DizuzerWire.KindMessage, 1, 0, 0, 0, 1],
        });
        Assert.True(bad.Closed());
        // The client can see the close before the log line is written, so the line is waited for.
        ServerFixture.Until(() => _server.Logged(fault.StartsWith("native", StringComparison.Ordinal) ? "bad frame" : "bad head"), "the log line");

        byte[] message = ServerFixture.Message(1, 1, 3).ToByteArray();
        good.Write(DizuzerWire.Frame(DizuzerWire.KindMessage, message));
        AssertFrame(DizuzerWire.KindMessage, message, good.ReadNativeFrame());
    }

    [Fact]
    public void ABroadcastReachesEveryClientOnEveryTransport()
    {
        using RawClient native = _server.Connect();
        native.Write(DizuzerWire.Hello.ToArray());
        native.Read(DizuzerWire.ServerHelloSize);
        using RawClient web = _server.Connect();
        // Reading the pong, like reading the hello above, proves that the server has recognised
        // this client's framing before the broadcast is sent.
        web.Write(ProtocolParser.encode_ping());
        web.ReadManagedBody();

        byte[] message = ServerFixture.Message(1, 2, 9).ToByteArray();
        native.Write(DizuzerWire.Frame(DizuzerWire.KindMessage, message));
        // The sender gets its own broadcast back as well.
        AssertFrame(DizuzerWire.KindMessage, message, native.ReadNativeFrame());
        Assert.Equal(message, web.ReadManagedBody());
    }

    [Fact]
    public void PingsAndTimeRequestsCarryTheServerClock()
    {
        using RawClient client = _server.Connect();
        client.Write(DizuzerWire.Hello.ToArray());
        client.Read(DizuzerWire.ServerHelloSize);
        client.Write(DizuzerWire.Frame(DizuzerWire.KindPing, BitConverter.GetBytes(123u)));
        AssertFrame(DizuzerWire.KindPong, [123, 0, 0, 0, .. BitConverter.GetBytes(4242)], client.ReadNativeFrame());

        client.Write(DizuzerWire.Frame(DizuzerWire.KindMessage, [1, 3]));
        (byte kind, byte[] answer) = client.ReadNativeFrame();
        Assert.Equal(DizuzerWire.KindMessage, kind);
        Assert.Equal(ServerFixture.Message(1, 3, 4242).ToByteArray(), answer);
    }

    [Fact]
    public void AnUnknownOperationIsLoggedAndIgnored()
    {
        using RawClient client = _server.Connect();
        // Hello and both messages go out in one write, so the server must split them itself. The
        // answer to 1, 3 shows that the session survived 7, 7, and that the log line for it is
        // already there.
        client.Write([.. DizuzerWire.Hello, .. DizuzerWire.Frame(DizuzerWire.KindMessage, [7, 7]), .. DizuzerWire.Frame(DizuzerWire.KindMessage, [1, 3])]);
        client.Read(DizuzerWire.ServerHelloSize);
        Assert.Equal(DizuzerWire.KindMessage, client.ReadNativeFrame().Kind);
        Assert.True(_server.Logged("unknown operation 07 07"));
    }

    static void AssertFrame(byte kind, byte[] payload, (byte Kind, byte[] Payload) frame)
    {
        Assert.Equal(kind, frame.Kind);
        Assert.Equal(payload, frame.Payload);
    }

    static byte[] Frame(byte[] message, bool web)
    {
        var serializer = new Base.Net.Serialize.NetMsgSerializerIn();
        serializer.Write(message, 0, message.Length);
        return web ? ProtocolParser.encode_web(serializer) : ProtocolParser.encode(serializer);
    }

    // A plain head whose checksum is right but whose length is not.
    static byte[] SealedHead(short length)
    {
        var head = new ProtocolHead { length = length };
        // The order matters: sealing must see the final length, and enciphering comes last.
        // Otherwise the head would be refused for its checksum and the length rule would go
        // untested.
        head.Seal();
        byte[] bytes = head.buffer;
        Encrypt.EncipherBlocks(bytes);
        return bytes;
    }
}
