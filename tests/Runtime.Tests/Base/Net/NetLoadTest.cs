using System.Buffers.Binary;
using System.Diagnostics;
using Base.Net;
using Base.Net.Serialize;
using Runtime.Tests.Base.Net.Support;
using Runtime.Tests.VXTCP;

namespace Runtime.Tests.Base.Net;

/// <summary>
/// Two hundred clients on each transport echo a thousand messages each through the game server. Each client
/// keeps a bounded window of messages in flight, as a game does, so the pool of write streams stays small.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class NetLoadTest : IDisposable
{
    const int ClientsPerTransport = 200;
    const int Messages = 1000;
    const int Window = 20;
    const int FirstIndex = 5000;

    readonly ScriptCalls _calls = new();
    readonly NetLog _log = new();

    public void Dispose()
    {
        _calls.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void NothingIsLostOrderIsKeptAndThreadsAndHeapReturnToWhereTheyStarted()
    {
        using var server = new TestServer(tick: TimeSpan.FromHours(1));
        // A first round with the same indices fills the write stream pool and the managed client registry, which
        // live as long as the process, and warms the code; the second round must then leave nothing behind.
        Round(server, messages: 50);
        long heapBefore = Heap();
        HashSet<string> threadsBefore = OwnThreads();
        int poolBefore = NetClient.poolBuffer.Count;

        Round(server, messages: Messages);

        // A joined worker leaves the system's task list a moment after the join returns, so the threads of the
        // round are given a bounded time to go; the ones still leaving the first round may go meanwhile.
        HashSet<string> threadsAfter = OwnThreads();
        var clock = Stopwatch.StartNew();
        using (var tick = new ManualResetEventSlim(false))
        {
            while (!threadsAfter.IsSubsetOf(threadsBefore) && clock.Elapsed.TotalSeconds < 30)
            {
                tick.Wait(10);
                threadsAfter = OwnThreads();
            }
        }
        Assert.Subset(threadsBefore, threadsAfter);
        // The pool keeps the streams it ever created; a busier round may have needed a few more of them.
        int newStreams = NetClient.poolBuffer.Count - poolBefore;
        long grown = Heap() - heapBefore - newStreams * (long)(new NetMsgSerializerIn().Capacity + 256);
        Assert.True(grown < 1 << 20, $"the managed heap grew by {grown} bytes over the round, beyond {newStreams} new pooled streams");
    }

    void Round(TestServer server, int messages)
    {
        var clients = new List<NetClient>();
        for (int i = 0; i < 2 * ClientsPerTransport; i++)
        {
            bool managed = i < ClientsPerTransport;
            var client = new NetClient();
            client.initialize(FirstIndex + i, _bCheckAlive: !managed, isWeb: false, isVxSocket: managed, sleep: 5);
            client.connect("127.0.0.1", server.Port, false);
            clients.Add(client);
        }
        Pump.Until(() => clients.All(c => c.IsConnected()), "every client connected", seconds: 30);

        int[] sent = new int[clients.Count];
        int[] received = new int[clients.Count];
        int outOfOrder = 0;
        _calls.OnCall = (call, _) =>
        {
            int slot = call.Index - FirstIndex;
            if (VXSocketClientTest.CellOf(call, web: false) != received[slot])
            {
                outOfOrder++;
            }
            received[slot]++;
        };
        var clock = Stopwatch.StartNew();
        while (received.Any(r => r < messages))
        {
            Assert.True(clock.Elapsed.TotalSeconds < 120, $"{received.Sum()} of {messages * clients.Count} echoes within 120 s");
            for (int slot = 0; slot < clients.Count; slot++)
            {
                while (sent[slot] < messages && sent[slot] - received[slot] < Window)
                {
                    NetMsgSerializerIn message = VXSocketClientTest.Echo(sent[slot]++);
                    clients[slot].Send(message);
                    if (!clients[slot].isVxSocket)
                    {
                        NetClient.RecycleMsgWriteStream(message);
                    }
                }
            }
            NetClient.Update();
        }
        _calls.OnCall = null;

        Assert.Equal(0, outOfOrder);
        Assert.All(received, r => Assert.Equal(messages, r));
        NetClient.ExitClients();
        NetClient.Update();
        Pump.Until(() => server.Host.SessionCount == 0, "the server seeing every client leave");
        // What the test itself recorded is not the transports' to free.
        _calls.Clear();
        server.Received.Clear();
    }

    static long Heap()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    // Threads of the transports, by the names they run under, each as its task id and start time: task ids are
    // reused once their thread has ended.
    static HashSet<string> OwnThreads()
    {
        var own = new HashSet<string>();
        foreach (string task in Directory.GetDirectories("/proc/self/task"))
        {
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(task, "stat"));
            }
            catch (IOException)
            {
                // The thread ended after the listing.
                continue;
            }
            // "id (name) state ..." where the name may hold spaces and parentheses; the start time is the 20th
            // field after it.
            int open = stat.IndexOf('(', StringComparison.Ordinal);
            int close = stat.LastIndexOf(')');
            string name = stat[(open + 1)..close];
            if (name.StartsWith("VX ", StringComparison.Ordinal) || name.StartsWith("net keep", StringComparison.Ordinal))
            {
                string startTime = stat[(close + 2)..].Split(' ')[19];
                own.Add(Path.GetFileName(task) + "@" + startTime);
            }
        }
        return own;
    }
}
