using GameServer;
using Runtime.Tests.Base.Net.Support;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Net;

/// <summary>
/// A message that a script builds with the typed encoding, sent by the real host on each transport: its bytes at
/// the server, and the echo back through "gi_net_get".
/// </summary>
[Collection(NetCollection.Name)]
public sealed class ScriptMessageTest
{
    // A Lua number takes the first of the int, long and double overloads that holds it, so 2.5 is a double cell.
    static readonly byte[] s_expected =
    [
        Operations.Group, Operations.Echo,
        0x28, 0x00, 0x28, 0x00,                         // stream header: 40 bytes, twice
        0x11, 0x00, 0x00, 0x00, 0x2A, 0x00, 0x00, 0x00, // int 42
        0x41, 0x00, 0x03, 0x00, 0x68, 0x69, 0x00, 0x00, // GBK text "hi", count 3 with its zero, padded to 4
        0x11, 0x00, 0x00, 0x00, 0xF9, 0xFF, 0xFF, 0xFF, // int -7
        0x22, 0x00, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, // double 2.5: code, 8 bytes,
        0x00, 0x00, 0x04, 0x40,                         // then its bits
    ];

    [Theory]
    [InlineData(false, ServerTransport.Native)]
    [InlineData(true, ServerTransport.Plain)]
    public async Task AScriptBuiltMessageArrivesByteForByteAndItsEchoReachesTheScript(bool managed, ServerTransport transport)
    {
        using var server = new TestServer();
        using var folder = new BootFolder(Script(server.Port, managed));
        folder.Write("settings.json", Settings);

        var run = await folder.RunAsync(frames: 200_000, fixedDelta: 0.02f);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Empty(run.Errors());
        ReceivedMessage[] received = server.Received.ToArray();
        ReceivedMessage message = Assert.Single(received);
        Assert.Equal(transport, message.Transport);
        Assert.Equal(Convert.ToHexString(s_expected), Convert.ToHexString(message.Message));
        string registered = managed ? "registered false 0 0" : "registered true 1 1";
        Assert.Equal([registered, "written 42", "gi_net_get 7 1 1 | 42 | hi 3 | -7 | 2.5"], run.Said());
    }

    static string Settings => $$"""
        { "net": { "aesKeyLow": "{{TestSecrets.KeyLow}}", "aesKeyHigh": "{{TestSecrets.KeyHigh}}",
                   "aesIvLow": "{{TestSecrets.IvLow}}", "aesIvHigh": "{{TestSecrets.IvHigh}}", "cipherSeed": "{{TestSecrets.Seed}}" } }
        """;

    // The script quits on the echo, or after 10 s of wall time so that a lost reply ends the run too.
    static string Script(string port, bool managed) => $$"""
        local Peer = {}
        local deadline = os.time() + 10
        function client_main()
          LuaPeer.SetLuaPeer(Peer)
          local client = NetClient.New()
          client:initialize(7, true, false, {{(managed ? "true" : "false")}}, 1)
          client:connect("127.0.0.1", "{{port}}", true)
          -- Native clients are registered by index; managed ones share the socket registry instead.
          say("registered", rawequal(NetClient.clients[7], client), NetClient.clients.Count, #NetClient.clients.Keys)
          local message = NetClient.GetMsgWriteStream()
          message:WriteByte(1)
          message:WriteByte(1)
          local cells = message:GetStream()
          cells:Handle(42)
          cells:Handle("hi")
          cells:Handle(-7)
          cells:Handle(2.5)
          say("written", message.WritePos)
          client:Send(message)
          if not client.isVxSocket then NetClient.RecycleMsgWriteStream(message) end
          Peer.client = client
        end
        function Peer:gi_net_get(index, first, second, reader)
          local cells = reader:GetStream()
          local a, text, b, c = cells:Handle(0), cells:Handle(""), cells:Handle(0), cells:Handle(0.5)
          say("gi_net_get", index, first, second, "|", a, "|", (text:gsub("%z$", "")), #text, "|", b, "|", c)
          self.client:Disconnect()
          World.Current:Quit(0)
        end
        function Peer:update()
          if os.time() > deadline then
            say("no echo within 10 s")
            World.Current:Quit(3)
          end
        end
        """;
}
