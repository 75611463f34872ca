/*
 * Drives the socket client over loopback against an echo server, a listener that leaves connects
 * pending, and a raw peer that sends chosen bytes. Tests queue messages, connect, then pump until
 * a script callback, a log line or a state shows the result, because connecting, sending and
 * receiving finish on other threads. The resolver, alive time, thread sleep and client registry
 * are static, so Dispose restores the first three and each client takes a fresh index. The log
 * lines are matched in their Chinese wording and serve as evidence of which steps ran.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Base.Net;
using Base.Net.Serialize;
using GameServer;
using Runtime.Tests.Base.Net.Support;
using VXTCP;

namespace Runtime.Tests.VXTCP;

[Collection(NetCollection.Name)]
public sealed class VXSocketClientTest : IDisposable
{
    /// <summary>
    /// Initialization keeps the first client registered under an index, so reusing one across tests
    /// would leave the new client uninitialized.
    /// </summary>
    static int s_nextIndex = 1000;

    readonly ScriptCalls _calls = new();
    readonly NetLog _log = new();
    readonly List<VXSocketClient> _clients = new();

    public VXSocketClientTest()
    {
        TestSecrets.Install();
        // A short worker sleep keeps the pumped waits brief; Dispose puts back 100.
        BasicThread.Sleep = 5;
    }

    public void Dispose()
    {
        // Clients are disconnected before the log and script hooks go, so their closing steps
        // still run with both in place.
        foreach (VXSocketClient client in _clients)
        {
            client.disConnect();
        }
        VXSocketClient.Resolve = Dns.GetHostAddresses;
        VXSocketClient.aliveTiem = 30000;
        BasicThread.Sleep = 100;
        _calls.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData("127.0.0.1", false)]
    [InlineData("127.0.0.1", true)]
    [InlineData("[::1]", false)]
    [InlineData("[::1]", true)]
    public void MessagesSentBeforeTheConnectionGoOutInOrderAndComeBack(string address, bool web)
    {
        using var server = new TestServer();
        VXSocketClient client = NewClient(web);
        // These are queued while no connection exists; the callbacks must later show 1, 2, 3 in
        // that order.
        for (int i = 1; i <= 3; i++)
        {
            client.send(Echo(i));
        }
        client.connect(address, server.Port);
        // On loopback the connect may already have completed on a pool thread by the time this line runs.
        Assert.Contains(client.tcpState, new[] { EConnectState.Connecting, EConnectState.Connected });

        string callback = web ? "gi_net_get_web" : "gi_net_get";
        Pump.Until(() => _calls.Named(callback).Length == 3, "three echoes");
        Assert.Equal(EConnectState.Connected, client.tcpState);
        Assert.Equal(address == "[::1]" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, client.tcpCLient!.Client.AddressFamily);
        Assert.Equal([1, 2, 3], _calls.Named(callback).Select(c => CellOf(c, web)));

        ReceivedMessage first = server.Received.First();
        Assert.Equal(web ? ServerTransport.Web : ServerTransport.Plain, first.Transport);
        Assert.Equal(Echo(1).ToByteArray(), first.Message);
        // The written 14 bytes, padded to words in web frames; the whole zero-filled array in plain ones.
        Assert.Equal(web ? 16 : 10240, first.Body.Length);
        // Echo writes 14 bytes, so whatever follows index 13 is filler in both kinds of frame.
        Assert.All(first.Body[14..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void AHostNameThatResolvesToIpv6ConnectsOverIpv6()
    {
        using var server = new TestServer();
        // The stub answers one name and throws for others, so the test needs no DNS and proves
        // that the resolver's address family picks the socket.
        VXSocketClient.Resolve = name => name == "game.test" ? [IPAddress.IPv6Loopback] : throw new SocketException((int)SocketError.HostNotFound);
        VXSocketClient client = NewClient(web: false);
        client.connect("game.test", server.Port);
        // Read straight after connect, so the lookup must have finished before connect returned.
        Assert.Equal("::1", client.ip);
        client.send(Echo(5));
        Pump.Until(() => _calls.Named("gi_net_get").Length == 1, "the echo over IPv6");
        Assert.Equal(AddressFamily.InterNetworkV6, client.tcpCLient!.Client.AddressFamily);
    }

    [Fact]
    public void AFailedLookupFallsBackToTheTextAndAnUnparsableAddressFails()
    {
        VXSocketClient.Resolve = _ => throw new SocketException((int)SocketError.HostNotFound);
        VXSocketClient client = NewClient(web: false);
        client.connect("no.such.host", "80");
        // When the lookup throws, the text itself is kept as the address; parsing it then fails,
        // and isConnecting is cleared so another connect can be tried.
        Assert.Equal((EConnectState.Failt, false, "no.such.host"), (client.tcpState, client.isConnecting, client.ip));
        Assert.Equal(1, _log.Count("no.such.host:IPAddress Parse Failed"));

        // Here the address is valid and the port is not a number, which ends in the same failed
        // state.
        client.connect("127.0.0.1", "port");
        Assert.Equal((EConnectState.Failt, false), (client.tcpState, client.isConnecting));
    }

    [Fact]
    public void ARefusedConnectFailsAndALaterConnectSucceeds()
    {
        string closedPort = ClosedPort();
        VXSocketClient client = NewClient(web: false);
        client.connect("127.0.0.1", closedPort);
        Pump.Until(() => client.tcpState == EConnectState.Failt, "the refusal");
        Assert.False(client.isConnecting);
        Assert.False(client.isConnected());

        using var server = new TestServer();
        // Queued after the refusal and before the new attempt, so the echo shows that the failed
        // client is usable again.
        client.send(Echo(9));
        client.connect("127.0.0.1", server.Port);
        Pump.Until(() => _calls.Named("gi_net_get").Length == 1, "the echo after reconnecting");
        Assert.Equal(9, CellOf(_calls.All[0], web: false));
    }

    [Fact]
    public void ADisconnectWhileTheConnectIsPendingLeavesCloseAndTheLateCompletionIsIgnored()
    {
        using var silent = new SilentListener();
        VXSocketClient client = NewClient(web: false);
        client.connect("127.0.0.1", silent.Port);
        // The second connect must do nothing while the first is pending, hence one "开始连接" (start
        // connecting) line.
        client.connect("127.0.0.1", silent.Port);
        Assert.Equal(1, _log.Count("开始连接"));
        Pump.For(300);
        Assert.Equal((EConnectState.Connecting, true), (client.tcpState, client.isConnecting));

        client.disConnect();
        Assert.Equal((EConnectState.Close, false), (client.tcpState, client.isConnecting));
        // "连接返回" (connect returned) marks the completion of the abandoned attempt. It must neither
        // change the Close state nor start the sender, whose line is "开启数据发送线程".
        Pump.Until(() => _log.Count("连接返回") == 1, "the completion of the closed attempt");
        Pump.For(100);
        Assert.Equal(EConnectState.Close, client.tcpState);
        Assert.Equal(0, _log.Count("开启数据发送线程"));
        Assert.Null(client.tcpCLient);
    }

    [Fact]
    public void AServerThatClosesMidFrameEndsTheConnectionWithOneLogLine()
    {
        using var peer = new RawPeer();
        VXSocketClient client = NewClient(web: false);
        client.connect("127.0.0.1", peer.Port);
        // The 4-byte head announces 12 bytes but only 5 follow, so the receiver is still waiting
        // for the rest when the stream ends.
        peer.Write([0, 0, 12, 0, 1, 2, 3, 4, 5]);
        peer.CloseConnection();

        // The property pattern also copes with receiverThread being null until the connection has
        // started its workers.
        Pump.Until(() => client.receiverThread is { IsError: true }, "the receiver noticing the close");
        // The extra wait gives a second disconnect line time to appear before the count.
        Pump.For(200);
        Assert.Equal(1, _log.Count("与服务器断开连接了......"));
        Assert.False(client.isConnected());
        Assert.Empty(_calls.All);
    }

    [Fact]
    public void TheReceiverCutsFramesByTheirHeadsAndDropsEncodedOnes()
    {
        using var peer = new RawPeer();
        VXSocketClient client = NewClient(web: false);
        client.connect("127.0.0.1", peer.Port);
        byte[] twelve = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        byte[] largest = Enumerable.Range(0, MsgParse.MaxPlainLength).Select(i => (byte)i).ToArray();
        // The head holds two little-endian 16-bit lengths, encoded then plain. In turn: 12 plain
        // bytes, 3 encoded bytes, 2 plain bytes, and 0xFFEF = 65519 plain bytes, the largest
        // allowed. All go out in one write, so the receiver has to find the borders itself.
        peer.Write([0, 0, 12, 0, .. twelve, 3, 0, 0, 0, 0xEE, 0xEE, 0xEE, 0, 0, 2, 0, 7, 8, 0, 0, 0xEF, 0xFF, .. largest]);

        Pump.Until(() => _calls.All.Length == 3, "three delivered frames");
        // The first two bytes of a frame arrive as separate arguments, so 12 bytes leave a rest of
        // 10 and 2 bytes leave an empty one. The encoded frame yields no call but must not shift
        // the frames after it.
        Assert.Equal([(1, 2, twelve[2..].Length), (7, 8, 0), (0, 1, MsgParse.MaxPlainLength - 2)],
            _calls.All.Select(c => (c.First, c.Second, c.Rest.Length)));
        Assert.Equal(largest[2..], _calls.All[2].Rest);
        Assert.Equal(1, _log.Count("encoded frame of 3 bytes dropped"));
    }

    [Fact]
    public void GarbageFromTheServerNeitherCrashesNorHangsTheClient()
    {
        using var peer = new RawPeer();
        VXSocketClient client = NewClient(web: false);
        client.connect("127.0.0.1", peer.Port);
        // A fixed seed makes each run send the same bytes, so a failure can be repeated.
        var random = new Random(5);
        byte[] garbage = new byte[30_000];
        random.NextBytes(garbage);
        peer.Write(garbage);
        peer.CloseConnection();
        Pump.Until(() => client.receiverThread is { IsDisconnect: true }, "the end of the garbage");
        Assert.False(client.isConnected());
        client.disConnect();
        Assert.Equal(1, _log.Count("ReceiverThread Exit!"));
    }

    [Fact]
    public void TimeNoticesFromTheServerSetTheServerTime()
    {
        using var server = new TestServer(clock: () => 1000, tick: TimeSpan.FromMilliseconds(50));
        VXSocketClient client = NewClient(web: false);
        client.connect("127.0.0.1", server.Port);
        // The message gives the server something to echo, so the final check can tell script calls
        // from time notices.
        client.send(Echo(1));
        // The server's first tick comes just before the echo, so the two may be delivered in different frames.
        Pump.Until(() => client.serverTime == 1000 && _calls.All.Length >= 1, "a tick and the echo");
        // The clock is stuck at 1000, but getServerTime may already have moved on by one.
        Assert.InRange(client.getServerTime(), 1000, 1001);
        // Only the echo reaches the script; the ticks are consumed by the client itself.
        Assert.Single(_calls.All);
    }

    [Fact]
    public void AWebClientPingsWithAnAesHeadAndTheServersPongIsDropped()
    {
        // Set before the client connects, so a ping is due after 50 ms without any message being
        // sent.
        VXSocketClient.aliveTiem = 50;
        using var peer = new RawPeer();
        var client = new VXSocketClient();
        // Initialized directly because NewClient turns the alive check off.
        client.initialize(s_nextIndex++, bCheckAlive: true, web: true);
        _clients.Add(client);
        client.connect("127.0.0.1", peer.Port);

        byte[] ping = peer.Read(24);
        byte[] head = Encrypt.DecryptStringFromBytes(ping[..16], TestSecrets.Key, TestSecrets.Iv);
        Assert.Equal(8, BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(6)));
        Assert.Equal("ping\0\0\0\0"u8.ToArray(), ping[16..]);
        // A plain frame of 8 bytes, "pong" and a zero word, which must not show up as a script
        // call.
        peer.Write([0, 0, 8, 0, .. "pong"u8, 0, 0, 0, 0]);
        Pump.For(200);
        Assert.Empty(_calls.All);
    }

    [Fact]
    public void InitializeTwiceWithOneIndexKeepsTheFirstRegistration()
    {
        int index = s_nextIndex++;
        var first = new VXSocketClient();
        var second = new VXSocketClient();
        first.initialize(index, false, false);
        second.initialize(index, true, true);
        Assert.Same(first, VXSocketClient.clients[index]);
        // The second client stays in None and not web although web was asked for, so the refused
        // call changed nothing in it.
        Assert.Equal((EConnectState.Init, EConnectState.None, false), (first.tcpState, second.tcpState, second.isWeb));
        Assert.Equal(1, _log.Count("初始化客户端"));
    }

    [Fact]
    public void DisconnectStopsTheWorkersAndAReconnectSendsWhatWasQueued()
    {
        using var server = new TestServer();
        VXSocketClient client = NewClient(web: false);
        client.connect("127.0.0.1", server.Port);
        // The socket reports connected before the completion has started the workers; the state follows them.
        Pump.Until(() => client.tcpState == EConnectState.Connected, "the connection and its workers");

        client.disConnect();
        Assert.Equal((EConnectState.Close, null), (client.tcpState, client.tcpCLient));
        // One exit line per worker and no "线程没有安全退出!" (thread did not exit safely) show that both
        // loops ended by themselves, without a forced close.
        Assert.Equal(1, _log.Count("SenderThread Exit!!"));
        Assert.Equal(1, _log.Count("ReceiverThread Exit!"));
        Assert.Equal(0, _log.Count("线程没有安全退出!"));

        // Sent while closed, so it has to wait in the queue until the next connection takes it.
        client.send(Echo(4));
        client.connect("127.0.0.1", server.Port);
        Pump.Until(() => _calls.All.Length == 1, "the queued echo");
    }

    [Fact]
    public void ReleasingAThreadThatDidNotEndClosesItsStreamAndJoinsIt()
    {
        using var peer = new RawPeer();
        using var socket = new TcpClient();
        socket.Connect(IPAddress.Loopback, int.Parse(peer.Port));
        var blocked = new BlockedReader();
        blocked.SetStream(socket.GetStream(), new VXSocketClient());
        blocked.Run();
        // Waits until the thread is in Main, so that the release meets a running thread and not
        // one yet to start.
        Assert.True(blocked.Reading.Wait(5000));

        // The peer sends nothing, so only closing the stream can end the read. Ended being set on
        // return shows that the release waited for the thread.
        blocked.ReleaseThread();

        Assert.True(blocked.Ended.IsSet);
        Assert.Equal(-1, blocked.GetThreadHashCode());
        Assert.Equal(1, _log.Count("线程没有安全退出!"));
        Assert.Equal(1, _log.Count("释放线程"));
    }

    sealed class BlockedReader : NetThread
    {
        public readonly ManualResetEventSlim Reading = new(false);
        public readonly ManualResetEventSlim Ended = new(false);

        public BlockedReader()
            : base("blocked reader")
        {
        }

        public override void Main()
        {
            try
            {
                Reading.Set();
                m_net_stream!.ReadExactly(new byte[1]);
            }
            finally
            {
                // In a finally block because the read is expected to end with an exception when
                // its stream is closed.
                Ended.Set();
            }
        }
    }

    VXSocketClient NewClient(bool web)
    {
        var client = new VXSocketClient();
        client.initialize(s_nextIndex++, bCheckAlive: false, web);
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// Builds the 14-byte message the tests count on: two operation bytes, then the stream holding
    /// the int, whose value CellOf reads back.
    /// </summary>
    internal static NetMsgSerializerIn Echo(int value)
    {
        NetMsgSerializerIn message = NetClient.GetMsgWriteStream();
        message.WriteByte(Operations.Group);
        message.WriteByte(Operations.Echo);
        message.GetStream()!.Handle(ref value);
        return message;
    }

    // The int cell of an echoed message: after the protocol bytes and the 4-byte stream header, code and pad, then the value.
    internal static int CellOf(ScriptCall call, bool web) =>
        BinaryPrimitives.ReadInt32LittleEndian(call.Rest.AsSpan(web ? 10 : 8));

    internal static string ClosedPort()
    {
        // Port 0 lets the system choose a free port; stopping the listener then leaves a number on
        // which a connect is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
