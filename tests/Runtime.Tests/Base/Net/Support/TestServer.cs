/*
 * Wraps a ServerHost that is running once the constructor returns; its callbacks fill concurrent
 * queues, which the test can read while the host still adds to them.
 */
using System.Collections.Concurrent;
using GameServer;

namespace Runtime.Tests.Base.Net.Support;

/// <summary>A game server on an ephemeral loopback port for one test, with what it received and logged.</summary>
public sealed class TestServer : IDisposable
{
    public readonly ConcurrentQueue<ReceivedMessage> Received = new();
    public readonly ConcurrentQueue<string> Log = new();

    public TestServer(Func<int>? clock = null, TimeSpan? tick = null)
    {
        // Installed before the host is built, so the secrets are in place when it starts.
        TestSecrets.Install();
        Host = new ServerHost(new ServerOptions
        {
            Log = Log.Enqueue,
            Clock = clock ?? (() => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds()),
            TickInterval = tick ?? TimeSpan.FromSeconds(1),
        });
        // Subscribed before Start, so no early message is missed.
        Host.MessageReceived += Received.Enqueue;
        Host.Start();
    }

    public ServerHost Host { get; }

    public string Port => Host.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool Logged(string text) => Log.Any(line => line.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // Blocks on the asynchronous stop, bounded so that a hung host fails the test.
        if (!Host.DisposeAsync().AsTask().Wait(15_000))
        {
            throw new TimeoutException("the test server did not stop within 15 s");
        }
    }
}
