/*
 * Exercises NetClient, and the NetDLLInterface calls beneath it, against servers on the loopback
 * address. Most tests take a client from Native, connect it, and wait with Pump.Until for a
 * recorded script call or a change of state. The client registry, the index list and the write
 * stream pool are static and outlive a test, so each client gets a new index and Dispose removes
 * the clients and pumps once more. The tests of packet records work on raw handles instead, and
 * release the records and close the handle themselves.
 */
using System.Buffers.Binary;
using Base.Net;
using Base.Net.Interface;
using Base.Net.Serialize;
using Engine;
using GameServer;
using Runtime.Tests.Base.Net.Support;
using Runtime.Tests.VXTCP;

namespace Runtime.Tests.Base.Net;

[Collection(NetCollection.Name)]
public sealed class NetClientTest : IDisposable
{
    /// <summary>
    /// Static because the test class is created anew for each test, while the indices must stay
    /// distinct across them. NetLoadTest counts from 5000, well above this range.
    /// </summary>
    static int s_nextIndex = 2000;

    readonly World _world = new();
    readonly List<string> _engineLines = new();
    readonly ScriptCalls _calls = new();
    readonly NetLog _log = new();

    public NetClientTest()
    {
        TestSecrets.Install();
        _world.Log.AddSink((_, line) =>
        {
            lock (_engineLines)
            {
                _engineLines.Add(line);
            }
        });
    }

    public void Dispose()
    {
        // A deleted client's index stays listed until the next Update, so the pump has to follow
        // the exit for the next test to find a clean list.
        NetClient.ExitClients();
        NetClient.Update();
        _calls.Dispose();
        _log.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void ANativeMessageReachesTheScriptsWithItsProtocolBytesAndTheReaderAfterThem()
    {
        using var server = new TestServer();
        NetClient client = Native(out int index);
        // With true, connect returns once the attempt is decided, so link_status is already 1
        // here; with false it would read -2 while the attempt is pending.
        client.connect("127.0.0.1", server.Port, true);
        Assert.Equal(1, client.link_status);

        NetMsgSerializerIn message = NetClient.GetMsgWriteStream();
        message.Write([Operations.Group, Operations.Broadcast, 0xAA, 0xBB, 0xCC], 0, 5);
        Assert.True(client.Send(message));
        // A native client is done with the stream when Send returns, so it can go straight back to
        // the pool.
        NetClient.RecycleMsgWriteStream(message);

        int[] next = [];
        // The reader is used inside the call, where it stands just after the two protocol bytes,
        // so its first byte is 0xAA.
        _calls.OnCall = (call, reader) => next = [((NetMsgSerializerOut)reader!).ReadByte()];
        Pump.Until(() => _calls.All.Length == 1, "the broadcast back");
        Assert.Equal(("gi_net_get", index, 1, 2), (_calls.All[0].Name, _calls.All[0].Index, _calls.All[0].First, _calls.All[0].Second));
        Assert.Equal([0xAA], next);
        Assert.Equal([0xAA, 0xBB, 0xCC], _calls.All[0].Rest);
        Assert.Equal([1, 2, 0xAA, 0xBB, 0xCC], Assert.Single(server.Received).Message);
    }

    [Fact]
    public void ManyNativeMessagesArriveInOrderAndPingAndServerTimeComeFromTheServer()
    {
        using var server = new TestServer(clock: () => 5000);
        NetClient client = Native(out _, checkAlive: true);
        client.connect("127.0.0.1", server.Port, false);
        Pump.Until(client.IsConnected, "the connection");
        for (int i = 0; i < 100; i++)
        {
            // Each message carries its own number, so comparing the echoes with 0 to 99 shows
            // loss, doubling and reordering alike.
            NetMsgSerializerIn message = VXSocketClientTest.Echo(i);
            client.Send(message);
            NetClient.RecycleMsgWriteStream(message);
        }
        Pump.Until(() => _calls.All.Length >= 100, "a hundred echoes");
        Assert.Equal(Enumerable.Range(0, 100), _calls.All.Select(c => VXSocketClientTest.CellOf(c, web: false)));
        Assert.InRange(client.GetPing(), 0, 1000);
        // The server's clock stands still at 5000; the range leaves room for one unit of time
        // added by the client.
        Assert.InRange(client.GetServerTime(), 5000, 5001);
    }

    [Fact]
    public void InitializeTwiceWithOneIndexLogsTheIndexAndKeepsTheFirstClient()
    {
        NetClient first = Native(out int index);
        var second = new NetClient();
        // The index is taken, so this client gets no native handle and the registry keeps pointing
        // at the first one.
        second.initialize(index, false, false, false, 100);
        Assert.Same(first, NetClient.GetClient(index));
        Assert.Equal(IntPtr.Zero, second.clientNet);
        Assert.Contains("已经添加了对应索引的clientNet ==== idx = " + index, _engineLines);
        Assert.Equal(1, NetClient.client_idxs.Count(i => i == index));
        Assert.StartsWith("dizuzer", first.versiongInfo);
    }

    [Fact]
    public void ADeletedClientStaysInTheIndexListUntilTheNextPump()
    {
        NetClient client = Native(out int index);
        NetClient.DelClient(index);
        Assert.Null(NetClient.GetClient(index));
        Assert.Equal(IntPtr.Zero, client.clientNet);
        // The registry entry and the handle go at once but the index does not, so code that walks
        // client_idxs must expect GetClient to return null.
        Assert.Contains(index, NetClient.client_idxs);
        NetClient.Update();
        Assert.DoesNotContain(index, NetClient.client_idxs);
    }

    [Fact]
    public void ExitClientsRemovesEveryNativeClient()
    {
        int[] indices = Enumerable.Range(0, 3).Select(_ => { Native(out int index); return index; }).ToArray();
        NetClient.ExitClients();
        Assert.All(indices, index => Assert.Null(NetClient.GetClient(index)));
    }

    [Fact]
    public void TheWriteStreamPoolIsFirstInFirstOut()
    {
        // Earlier tests may have left streams in the static pool. It has to be empty for the order
        // below to depend on a and b alone.
        while (NetClient.poolBuffer.Count > 0)
        {
            NetClient.GetMsgWriteStream();
        }
        NetMsgSerializerIn a = NetClient.GetMsgWriteStream();
        NetMsgSerializerIn b = NetClient.GetMsgWriteStream();
        // Moves the write position, so that the zeros checked below prove the stream was reset on
        // its way through the pool.
        a.WriteByte(1);
        a.GetStream();
        NetClient.RecycleMsgWriteStream(a);
        NetClient.RecycleMsgWriteStream(b);

        // a was recycled before b and comes out first; a stack would have returned b.
        Assert.Same(a, NetClient.GetMsgWriteStream());
        Assert.Equal((0, 0), (a.WritePos, a.ReadPos));
        Assert.Same(a, NetClient.luaMsgSerializer);
        Assert.Same(b, NetClient.GetMsgWriteStream());
        // Both pooled streams are out again, so this call has to create one.
        NetMsgSerializerIn fresh = NetClient.GetMsgWriteStream();
        Assert.NotSame(a, fresh);
        Assert.NotSame(b, fresh);
    }

    [Fact]
    public void APendingNativeConnectReadsMinusTwoAndTimesOutToNotConnected()
    {
        using var silent = new SilentListener();
        NetClient client = Native(out _);
        Assert.Equal(0, client.link_status);
        client.connect("127.0.0.1", silent.Port, false);
        // While the attempt is pending the status is -2, and ping and server time answer -1
        // because there is nothing to measure yet.
        Assert.Equal(-2, client.link_status);
        Assert.True(client.IsWaitingConnect());
        Assert.Equal(-1, client.GetPing());
        Assert.Equal(-1, client.GetServerTime());
        // The wait runs 5 seconds past the client's own limit, so the client's time-out ends it
        // and not the test's.
        Pump.Until(() => client.link_status == 0, "the connect time-out", seconds: NetClient.timeoutTime + 5);
        Assert.Equal(1, _log.Count("no answer within 3 s"));
    }

    [Fact]
    public void ARefusedNativeConnectCanBeFollowedByASuccessfulOne()
    {
        NetClient client = Native(out _);
        client.connect("127.0.0.1", VXSocketClientTest.ClosedPort(), true);
        Assert.Equal(0, client.link_status);
        NetMsgSerializerIn unsent = VXSocketClientTest.Echo(1);
        // Sending without a connection is dropped quietly: no exception and no send error in the
        // engine log.
        client.Send(unsent);
        Assert.DoesNotContain(_engineLines, line => line.StartsWith("NoxNet send error", StringComparison.Ordinal));

        using var server = new TestServer();
        // The same client object connects again, this time to the IPv6 loopback address in
        // brackets.
        client.connect("[::1]", server.Port, true);
        Assert.True(client.IsConnected());
        client.Send(VXSocketClientTest.Echo(2));
        Pump.Until(() => _calls.All.Length == 1, "the echo after the refusal");
    }

    [Fact]
    public void AProtocolErrorFromTheServerEndsTheNativeConnection()
    {
        using var peer = new RawPeer();
        NetClient client = Native(out _);
        client.connect("127.0.0.1", peer.Port, false);
        Assert.Equal(DizuzerWire.Hello.ToArray(), peer.Read(4));
        // The client speaks first with its four hello bytes and counts as connected only after
        // this answer.
        peer.Write(DizuzerWire.ServerHello(1));
        Pump.Until(client.IsConnected, "the hello");
        // The four bytes after the kind are the length, lowest byte first: 0x00011170 is 70000,
        // above the limit of 65535. The header alone ends the connection, as no body is ever sent.
        peer.Write([DizuzerWire.KindMessage, 0x70, 0x11, 0x01, 0x00]);
        Pump.Until(() => !client.IsConnected(), "the protocol error");
        Assert.Equal(1, _log.Count("frame length 70000 exceeds 65535"));
        Assert.Empty(_calls.All);
    }

    [Fact]
    public void NativeRecordsAreHandedOutOnceAndReleasedOnce()
    {
        using var server = new TestServer();
        IntPtr handle = NetDLLInterface.Initialize();
        try
        {
            NetDLLInterface.Connect(handle, "127.0.0.1", server.Port, 1, 3);
            // A successful connect queues a notice of length 1 ahead of any message, so it must be
            // taken before the first answer can be read.
            Assert.Equal(1, NetDLLInterface.Get(handle, out IntPtr notice));
            Assert.Equal(1, Length(notice));
            // An empty queue gives 0 and a zero pointer, without waiting.
            Assert.Equal(0, NetDLLInterface.Get(handle, out IntPtr none));
            Assert.Equal(IntPtr.Zero, none);
            Assert.True(NetDLLInterface.ReleasePacket(handle, notice));
            // The record has already gone back, so a second release is refused with false.
            Assert.False(NetDLLInterface.ReleasePacket(handle, notice));

            byte[] bytes = [Operations.Group, Operations.Time];
            // SAFETY: the array is pinned while Send copies its first two bytes.
            unsafe
            {
                fixed (byte* p = bytes)
                {
                    Assert.Equal(2, NetDLLInterface.Send(handle, (IntPtr)p, 2));
                    // Send returns the length it accepted. One byte cannot hold both protocol
                    // bytes and gives -2.
                    Assert.Equal(-2, NetDLLInterface.Send(handle, (IntPtr)p, 1));
                }
            }
            Pump.Until(() => NetDLLInterface.GetPacketNumber(handle) == 1, "the time answer");
            Assert.Equal(1, NetDLLInterface.Get(handle, out IntPtr answer));
            Assert.Equal(Operations.TimeAnswer(0).Length, Length(answer));
            Assert.True(NetDLLInterface.ReleasePacket(handle, answer));
        }
        finally
        {
            // Closed in the finally block so that a failed assertion does not leave the connection
            // open. A second Close, below, only returns false.
            Assert.True(NetDLLInterface.Close(handle));
        }
        Assert.False(NetDLLInterface.Close(handle));
        Assert.False(NetDLLInterface.IsConnected(handle));
    }

    [Fact]
    public void ALeasedRecordGoesBackOnDisposeAndAStaleCopyGivesBackNothingLater()
    {
        using var server = new TestServer();
        IntPtr handle = NetDLLInterface.Initialize();
        try
        {
            // Taking from a handle with nothing queued gives an empty packet, so callers test
            // IsEmpty instead of catching an error.
            Assert.True(NetDLLInterface.TakePacket(handle).IsEmpty);
            NetDLLInterface.Connect(handle, "127.0.0.1", server.Port, 1, 3);
            ReceivedPacket notice = NetDLLInterface.TakePacket(handle);
            Assert.Equal((false, 1), (notice.IsEmpty, notice.Length));
            // Keeps a second copy of the lease, which still names the record after the first has
            // given it back.
            ReceivedPacket stale = notice;
            notice.Dispose();
            notice.Dispose();

            // The echo's record reuses the notice's array, at the same place; the stale copy must not give it back.
            Echo(handle, [Operations.Group, Operations.Echo], 1);
            Assert.Equal(1, NetDLLInterface.Get(handle, out IntPtr echo));
            stale.Dispose();
            // This release succeeds only if the stale copy did not already return the record, so
            // its result is the actual check.
            Assert.True(NetDLLInterface.ReleasePacket(handle, echo));

            Echo(handle, [Operations.Group, Operations.Echo, 9, 9], 2);
            using (ReceivedPacket message = NetDLLInterface.TakePacket(handle))
            {
                Assert.Equal(new byte[] { Operations.Group, Operations.Echo, 9, 9 }, message.Bytes.ToArray());
            }
            Assert.True(NetDLLInterface.TakePacket(handle).IsEmpty);
        }
        finally
        {
            Assert.True(NetDLLInterface.Close(handle));
        }
        // A closed handle also answers with an empty packet.
        Assert.True(NetDLLInterface.TakePacket(handle).IsEmpty);
    }

    // SAFETY: the message is pinned while Send copies it.
    static unsafe void Echo(IntPtr handle, byte[] message, int received)
    {
        fixed (byte* p = message)
        {
            Assert.Equal(message.Length, NetDLLInterface.Send(handle, (IntPtr)p, message.Length));
        }
        // received is the running total for the handle and not the number waiting: the second echo
        // waits for 2 although the first was already taken and released.
        Pump.Until(() => NetDLLInterface.GetPacketNumber(handle) == received, "the echo");
    }

    [Fact]
    public void AServerThatGoesAwayIsSeenByTheNativePump()
    {
        // Not in a using statement, because the server has to go away in the middle of the test.
        var server = new TestServer();
        NetClient client = Native(out _);
        client.connect("127.0.0.1", server.Port, true);
        server.Dispose();
        // The client sends nothing after the loss; pumping alone has to bring the status to 0.
        Pump.Until(() => client.link_status == 0, "the lost connection");
    }

    // SAFETY: record is a packet record that Get handed out and that is not released yet.
    static unsafe int Length(IntPtr record) => ((SNetClientPacket*)record)->m_wLength;

    /// <summary>
    /// Both transport flags are false, which selects the native transport. The index comes back
    /// through the out parameter for tests that look the client up later; the others discard it.
    /// </summary>
    static NetClient Native(out int index, bool checkAlive = false)
    {
        index = s_nextIndex++;
        var client = new NetClient();
        client.initialize(index, checkAlive, false, false, 100);
        return client;
    }
}
