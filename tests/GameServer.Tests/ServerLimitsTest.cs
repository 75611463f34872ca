/*
 * Puts the server under pressure and checks that it sheds the offending peers, or waits out the
 * shortage, while a well-behaved client is still served. Each test starts its own ServerFixture,
 * with limits small enough to be reached quickly where it needs them. The pattern is the same
 * throughout: create the pressure, wait for the log line that proves the limit was hit, then check
 * sizes, closed sockets or an echo. The descriptor test changes a limit of the whole process, so
 * it must restore it before it ends.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Base.Net.Interface;

namespace GameServer.Tests;

/// <summary>Peers that do not play along (silent, flooding, never reading) and a machine out of descriptors: the server drops them, logged, and goes on serving.</summary>
[Collection(ServerCollection.Name)]
public sealed class ServerLimitsTest
{
    /// <summary>
    /// Does the native handshake and one echo round trip, so it can be called only once per
    /// connection.
    /// </summary>
    static byte[] Echo(RawClient client, int value)
    {
        client.Write(DizuzerWire.Hello.ToArray());
        client.Read(DizuzerWire.ServerHelloSize);
        byte[] message = ServerFixture.Message(1, 1, value).ToByteArray();
        client.Write(DizuzerWire.Frame(DizuzerWire.KindMessage, message));
        return client.ReadNativeFrame().Payload;
    }

    [Fact]
    public void ThreeThousandSilentConnectionsDoNotKeepOutAClient()
    {
        // The handshake time-out of one minute is there so that room comes from evicting silent
        // connections at the cap of 100, not from their timing out.
        using var server = new ServerFixture(limits: new ServerOptions { MaxSessions = 100, HandshakeTimeout = TimeSpan.FromMinutes(1) });
        var silent = new List<RawClient>();
        try
        {
            for (int i = 0; i < 3000; i++)
                silent.Add(server.Connect());
            ServerFixture.Until(() => server.Logged("closed in its handshake to make room"), "room made");

            using RawClient client = server.Connect();
            Assert.Equal(ServerFixture.Message(1, 1, 5).ToByteArray(), Echo(client, 5));
            // Ten sessions of slack over the cap, since connections may be arriving and closing
            // while the count is read.
            Assert.True(server.Host.SessionCount <= 110, $"{server.Host.SessionCount} sessions");
        }
        finally
        {
            silent.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void AConnectionSilentInItsHandshakeOrAfterItIsClosed()
    {
        using var server = new ServerFixture(limits: new ServerOptions { HandshakeTimeout = TimeSpan.FromMilliseconds(200), IdleTimeout = TimeSpan.FromMilliseconds(500) });
        using RawClient mute = server.Connect();
        using RawClient idle = server.Connect();
        // The echo takes this client past its handshake, so the 500 ms idle limit applies to it,
        // while the mute one falls under the 200 ms limit.
        Echo(idle, 1);

        Assert.True(mute.Closed());
        Assert.True(idle.Closed());
        Assert.True(server.Logged("no first frame within 0.2 s; closed"));
        Assert.True(server.Logged("nothing received for 0.5 s; closed"));
    }

    [Fact]
    public void BroadcastsToClientsThatNeverReadStayUnderTheCapAndDropTheSlowest()
    {
        const long cap = 2L << 20;
        using var server = new ServerFixture(limits: new ServerOptions { MaxTotalQueuedBytes = cap });
        // Small receive buffers fill after a few kilobytes, so the broadcasts soon pile up in the
        // server's queues.
        var readers = Enumerable.Range(0, 20).Select(_ => server.Connect(receiveBuffer: 4096)).ToList();
        try
        {
            foreach (RawClient r in readers)
            {
                r.Write(DizuzerWire.Hello.ToArray());
                r.Read(DizuzerWire.ServerHelloSize);
            }
            long peak = 0;
            using var sender = server.Connect();
            sender.Write(DizuzerWire.Hello.ToArray());
            sender.Read(DizuzerWire.ServerHelloSize);
            byte[] big = new byte[60_000];
            big[0] = Operations.Group;
            big[1] = Operations.Broadcast;
            byte[] frame = DizuzerWire.Frame(DizuzerWire.KindMessage, big);
            // 20 peers x 1,000 broadcasts of 60 KB: 1.2 GB if nothing were dropped.
            for (int i = 0; i < 1000 && !server.Logged("dropped"); i++)
            {
                try
                {
                    sender.Write(frame);
                }
                catch (SocketException)
                {
                    // The sender receives its own broadcasts and never reads them, so the server
                    // may drop it too; its failed write then just ends the flood.
                    break;
                }
                peak = Math.Max(peak, server.Host.QueuedBytes);
            }
            ServerFixture.Until(() => server.Logged("all clients together pass the cap"), "a slow client dropped");
            ServerFixture.Until(() => server.Host.QueuedBytes <= cap, "queued bytes back under the cap");
            // One broadcast can add a frame for each of the 21 connections, 20 readers and the
            // sender, before the cap takes effect. With frames of about 60 KB that allows roughly
            // 1.26 million bytes above the cap of 2,097,152.
            Assert.True(peak <= cap + 21 * frame.Length, $"peak {peak} bytes queued, cap {cap}");
            Console.WriteLine($"broadcast to non-readers: peak {peak / 1048576.0:F2} MB queued with a cap of {cap / 1048576.0:F2} MB");
        }
        finally
        {
            readers.ForEach(r => r.Dispose());
        }
    }

    [Fact]
    public void WithNoDescriptorsLeftAcceptingIsRetriedAndServingGoesOn()
    {
        using var server = new ServerFixture();
        var clients = new List<RawClient>();
        // The limit belongs to the process, so the old value is kept and put back in the finally
        // block; otherwise later tests would run short of descriptors.
        Limits.GetNoFile(out var saved);
        try
        {
            // Room for a few dozen more descriptors: the clients take some, the accepts the rest, then accepting fails.
            int open = Directory.GetFiles("/proc/self/fd").Length;
            // Only the soft limit is lowered. An unprivileged process may raise it again up to the
            // hard limit, but could not undo a lowered hard limit.
            Limits.SetNoFile(new Limits.RLimit { Cur = (ulong)open + 40, Max = saved.Max });
            for (int i = 0; i < 200; i++)
            {
                try
                {
                    // Client and server share this process, so an accepted connection costs two
                    // descriptors. A connect that fails for lack of one ends the loop.
                    clients.Add(server.Connect());
                }
                catch (SocketException)
                {
                    break;
                }
            }
            ServerFixture.Until(() => server.Logged("cannot accept on"), "an accept failure logged");
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
            Limits.SetNoFile(saved);
        }
        using RawClient client = server.Connect();
        Assert.Equal(ServerFixture.Message(1, 1, 8).ToByteArray(), Echo(client, 8));
        Assert.True(server.Logged("accepting again on"));
    }

    static class Limits
    {
        /// <summary>
        /// The number Linux uses on common architectures; like /proc/self/fd above, it ties the
        /// test to that system.
        /// </summary>
        const int RLIMIT_NOFILE = 7;

        /// <summary>
        /// Must match the C struct: soft limit first, then hard limit, each 64 bits wide on 64-bit
        /// Linux.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct RLimit
        {
            public ulong Cur;
            public ulong Max;
        }

        [DllImport("libc", SetLastError = true)]
        static extern int getrlimit(int resource, out RLimit limit);

        [DllImport("libc", SetLastError = true)]
        static extern int setrlimit(int resource, in RLimit limit);

        public static void GetNoFile(out RLimit limit)
        {
            if (getrlimit(RLIMIT_NOFILE, out limit) != 0)
                throw new InvalidOperationException($"getrlimit failed: {Marshal.GetLastPInvokeError()}");
        }

        public static void SetNoFile(RLimit limit)
        {
            if (setrlimit(RLIMIT_NOFILE, limit) != 0)
                throw new InvalidOperationException($"setrlimit failed: {Marshal.GetLastPInvokeError()}");
        }
    }
}
