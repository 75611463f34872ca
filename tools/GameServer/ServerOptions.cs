using System.Net;

namespace GameServer;

/// <summary>How a game server listens and behaves.</summary>
public sealed class ServerOptions
{
    /// <summary>The port on every address; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>The addresses to listen on; loopback only by default. An address the machine lacks is skipped with a log line.</summary>
    public IReadOnlyList<IPAddress> Addresses { get; init; } = [IPAddress.Loopback, IPAddress.IPv6Loopback];

    /// <summary>Receives every log line.</summary>
    public Action<string> Log { get; init; } = Console.WriteLine;

    /// <summary>The server time in seconds, carried by "tick" notices, hellos, pongs and time answers.</summary>
    public Func<int> Clock { get; init; } = () => (int)DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>Time between "tick" notices to plain-framed clients.</summary>
    public TimeSpan TickInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Bytes waiting to be written to one client beyond which that client is dropped.</summary>
    public long MaxQueuedBytes { get; init; } = 64L << 20;

    /// <summary>Bytes waiting for all clients together beyond which the client with the most waiting is dropped.</summary>
    public long MaxTotalQueuedBytes { get; init; } = 256L << 20;

    /// <summary>Time a new connection has to send its first frame; past it, it is closed.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time a client may send nothing; past it, it is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(120);

    /// <summary>Most sessions at once; a connection beyond it takes the place of the oldest one still in its handshake, or is refused.</summary>
    public int MaxSessions { get; init; } = 1000;
}
