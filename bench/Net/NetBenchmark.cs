/*
 * Measures echo throughput and latency over loopback for two client transports and a bare socket.
 * Run starts one server, then each round measures a fresh BareEcho, the native client and the
 * managed client in turn, and Report compares them round by round. Both kinds of measurement keep
 * at most Window messages unanswered during the throughput part, then send single messages for
 * latency. Client replies arrive through the static NetScriptHook.CallLua while NetClient.Update
 * is pumped, so client measurements must not overlap.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Base.Net;
using Base.Net.Serialize;
using Engine;
using GameServer;
using VXTCP;

namespace Bench.Net;

/// <summary>
/// Messages per second and round-trip latency on loopback through the game server's echo, for the native
/// transport and for the managed socket at sender sleeps of 100 ms and 1 ms, against a bare socket echoing the
/// same message bytes in the same run.
/// </summary>
public sealed class NetBenchmark : IBenchmark
{
    /// <summary>
    /// The most messages in flight at once, shared by the clients and the bare socket so that both
    /// face the same flow control. It also sizes the bare client's receive buffer.
    /// </summary>
    const int Window = 200;

    public string Name => "net";

    public void Run(bool quick, TextWriter output)
    {
        int messages = quick ? 2000 : 50_000;
        int trips = quick ? 10 : 200;
        int rounds = quick ? 3 : 5;
        // Installed before the server starts and the first client connects, so both ends in this
        // process work from the same settings.
        TransportSecrets.Install(TransportSecrets.FromSettings(new Settings([
            new(TransportSecrets.AesKeyLowSetting, "benchK00"), new(TransportSecrets.AesKeyHighSetting, "benchK01"),
            new(TransportSecrets.AesIvLowSetting, "benchI00"), new(TransportSecrets.AesIvHighSetting, "benchI01"),
            new(TransportSecrets.CipherSeedSetting, "benchmark seed")])));
        // The bare socket sends exactly these serialized bytes, which keeps the payload equal on
        // both sides of the ratio.
        byte[] bytes = Echo(0).ToByteArray();

        // An hour between ticks is far longer than a run, which keeps periodic server work out of
        // the timings.
        var server = new ServerHost(new ServerOptions { Log = _ => { }, TickInterval = TimeSpan.FromHours(1) });
        server.Start();
        try
        {
            // Rounds alternate the bare echo and the transports, so a busy moment weighs on all of them alike. The
            // managed socket at sleep 100 is bound by its sleep, not by the machine: one round is enough.
            var bare = new List<Result>();
            var native = new List<Result>();
            var managed = new List<Result>();
            for (int round = 0; round < rounds; round++)
            {
                using (var echo = new BareEcho())
                    bare.Add(echo.Measure(bytes, messages, trips));
                native.Add(Measure(server.Port, managed: false, sleep: 100, messages, trips));
                managed.Add(Measure(server.Port, managed: true, sleep: 1, messages, trips));
            }
            // Trips are capped at 10 here: if each waits out one 100 ms sleep, 200 trips would
            // take about 20 s and 10 take about 1 s.
            var slow = Measure(server.Port, managed: true, sleep: 100, messages, Math.Min(trips, 10));
            output.WriteLine($"   {messages} messages of {bytes.Length} bytes, window {Window}; {trips} single round trips; median of {rounds} rounds; ratio = ours / bare socket echo");
            output.WriteLine($"   bare socket        {Stats.Median(bare.Select(r => r.PerSecond)),10:F0} msg/s   {Stats.Median(bare.Select(r => r.Latency)) * 1000,8:F3} ms");
            Report(output, "native transport", native, bare, Goal.AtLeast(0.6));
            Report(output, "managed, sleep 1", managed, bare, Goal.AtLeast(0.5));
            // Report pairs lists by position, so the single slow round is set against the last
            // bare round, the nearest in time.
            Report(output, "managed, sleep 100", [slow], [bare[^1]], null);
        }
        finally
        {
            // The clients are told to exit and pumped once more before the server goes down; the
            // wait for the server is bounded at 15 s.
            NetClient.ExitClients();
            NetClient.Update();
            server.DisposeAsync().AsTask().Wait(15_000);
        }
    }

    /// <summary>
    /// Grows by one per measurement, so each client is registered and later deleted under an index
    /// of its own.
    /// </summary>
    static int s_index = 90_000;

    static Result Measure(int port, bool managed, int sleep, int messages, int trips)
    {
        var client = new NetClient();
        int index = s_index++;
        client.initialize(index, false, false, managed, sleep);
        client.connect("127.0.0.1", port.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        Until(client.IsConnected);
        int received = 0;
        // The hook captures the same variable that Exchange takes by reference, so a reply
        // delivered inside NetClient.Update is seen at once by the waiting loop.
        NetScriptHook.CallLua = (_, _, _, _, _) =>
        {
            received++;
            return true;
        };
        try
        {
            // Twenty untimed messages warm up the connection and the code. Exchange returns once
            // they are all answered, so the counter can be reset without late replies leaking into
            // the timed part.
            Exchange(client, managed, 20, ref received);
            received = 0;
            // Counts this thread's allocations alone; what transport or server threads allocate is
            // not in the figure.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            Exchange(client, managed, messages, ref received);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double bytesPerMessage = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / messages;

            var latencies = new List<double>();
            for (int i = 0; i < trips; i++)
            {
                // Reset before each send, because the wait below looks for a count of exactly one.
                received = 0;
                long sent = Stopwatch.GetTimestamp();
                Send(client, managed, i);
                Until(() =>
                {
                    NetClient.Update();
                    return received == 1;
                });
                latencies.Add(Stopwatch.GetElapsedTime(sent).TotalSeconds);
            }
            return new Result(messages / seconds, Stats.Median(latencies), bytesPerMessage);
        }
        finally
        {
            // The hook is static, so it is cleared even on failure; otherwise it would go on
            // counting into a finished measurement.
            NetScriptHook.CallLua = null;
            client.Disconnect();
            NetClient.DelClient(index);
        }
    }

    /// <summary>
    /// Sends and pumps on one thread until every reply is counted. With 200 sent and none answered,
    /// sending pauses; after 3 replies, 3 more go out.
    /// </summary>
    static void Exchange(NetClient client, bool managed, int messages, ref int received)
    {
        int sent = 0;
        var clock = Stopwatch.StartNew();
        while (received < messages)
        {
            if (clock.Elapsed.TotalSeconds > 120)
            {
                throw new TimeoutException($"{received} of {messages} echoes within 120 s");
            }
            while (sent < messages && sent - received < Window)
            {
                Send(client, managed, sent++);
            }
            NetClient.Update();
            Thread.Yield();
        }
    }

    static void Send(NetClient client, bool managed, int value)
    {
        NetMsgSerializerIn message = Echo(value);
        client.Send(message);
        // On the native path the message goes back for reuse right after Send, so it must not be
        // touched afterwards. On the managed path the caller does not recycle it.
        if (!managed)
        {
            NetClient.RecycleMsgWriteStream(message);
        }
    }

    /// <summary>
    /// Builds the request in wire order: group byte, operation byte, then the integer.
    /// </summary>
    static NetMsgSerializerIn Echo(int value)
    {
        NetMsgSerializerIn message = NetClient.GetMsgWriteStream();
        message.WriteByte(Operations.Group);
        message.WriteByte(Operations.Echo);
        message.GetStream()!.Handle(ref value);
        return message;
    }

    /// <summary>
    /// Takes the ratio within each round before the median, so a slow moment that hits both sides
    /// of a round largely cancels out. For example, 60,000 against 100,000 msg/s gives 0.60x, which
    /// just meets a goal of at least 0.6. A null goal prints the bare ratio.
    /// </summary>
    static void Report(TextWriter output, string name, List<Result> ours, List<Result> baseline, Goal? goal)
    {
        double throughput = Stats.Median(ours.Zip(baseline, (o, b) => o.PerSecond / b.PerSecond));
        double latency = Stats.Median(ours.Zip(baseline, (o, b) => o.Latency / b.Latency));
        output.WriteLine($"   {name,-18} {Stats.Median(ours.Select(r => r.PerSecond)),10:F0} msg/s   {Stats.Median(ours.Select(r => r.Latency)) * 1000,8:F3} ms   "
            + $"throughput {(goal is { } g ? g.Beside(throughput) : $"{throughput:F3}x")}   latency {latency:F1}x   {Stats.Median(ours.Select(r => r.Bytes)):F1} B/msg on the game thread");
    }

    /// <summary>
    /// Polls the condition on the calling thread, so a condition may itself pump the network, as
    /// the latency wait does.
    /// </summary>
    static void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 30)
            {
                throw new TimeoutException("no answer within 30 s");
            }
            Thread.Yield();
        }
    }

    // Bytes: allocated on the sending and pumping thread per message (send and delivery).
    readonly record struct Result(double PerSecond, double Latency, double Bytes = 0);

    // A loopback socket that echoes every byte it reads, and a client writing the message bytes to it.
    sealed class BareEcho : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port; LocalEndpoint holds the real one once the
        /// listener has started.
        /// </summary>
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly Thread _echo;

        public BareEcho()
        {
            _listener.Start();
            _echo = new Thread(EchoLoop) { IsBackground = true, Name = "bare echo" };
            _echo.Start();
        }

        /// <summary>
        /// Call once per instance, since the echo thread accepts a single connection.
        /// </summary>
        public Result Measure(byte[] message, int messages, int trips)
        {
            using var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, ReceiveTimeout = 30_000 };
            client.Connect(_listener.LocalEndpoint);
            byte[] back = new byte[message.Length * Window];
            long start = Stopwatch.GetTimestamp();
            int sent = 0;
            long receivedBytes = 0;
            while (receivedBytes < (long)messages * message.Length)
            {
                // TCP may deliver part of a message, so the division counts whole ones: 25 bytes
                // back of 10-byte messages is 2 answered.
                while (sent < messages && sent - receivedBytes / message.Length < Window)
                {
                    client.Send(message);
                    sent++;
                }
                receivedBytes += client.Receive(back);
            }
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var latencies = new List<double>();
            for (int i = 0; i < trips; i++)
            {
                long t = Stopwatch.GetTimestamp();
                client.Send(message);
                int got = 0;
                // One reply can arrive in several pieces; the trip ends when its last byte is in.
                while (got < message.Length)
                {
                    got += client.Receive(back, got, message.Length - got, SocketFlags.None);
                }
                latencies.Add(Stopwatch.GetElapsedTime(t).TotalSeconds);
            }
            return new Result(messages / seconds, Stats.Median(latencies));
        }

        public void Dispose()
        {
            // Stopping the listener also releases a thread still waiting in AcceptSocket. Joining
            // it keeps the echo thread from running into the next measurement.
            _listener.Stop();
            _echo.Join(5000);
        }

        void EchoLoop()
        {
            try
            {
                using Socket peer = _listener.AcceptSocket();
                peer.NoDelay = true;
                byte[] buffer = new byte[65536];
                int n;
                // Zero bytes means the client has closed its side, which ends the loop.
                while ((n = peer.Receive(buffer)) > 0)
                {
                    peer.Send(buffer, 0, n, SocketFlags.None);
                }
            }
            catch (SocketException)
            {
                // The benchmark is over.
            }
        }
    }
}
