using System.Net;
using System.Net.Sockets;

namespace Runtime.Tests.Base.Net.Support;

/// <summary>A loopback listener whose one accepted connection the test drives byte by byte, to play a faulty server.</summary>
public sealed class RawPeer : IDisposable
{
    readonly TcpListener _listener;
    Socket? _accepted;

    public RawPeer(IPAddress? address = null)
    {
        _listener = new TcpListener(address ?? IPAddress.Loopback, 0);
        _listener.Start();
    }

    public string Port => ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The accepted connection, waited for (bounded) on first use.</summary>
    public Socket Connection
    {
        get
        {
            if (_accepted is null)
            {
                if (!_listener.Server.Poll(10_000_000, SelectMode.SelectRead))
                {
                    throw new TimeoutException("no client connected to the raw peer within 10 s");
                }
                _accepted = _listener.AcceptSocket();
            }
            return _accepted;
        }
    }

    public void Write(params byte[] bytes) => Connection.Send(bytes);

    /// <summary>Reads exactly count bytes, bounded in time.</summary>
    public byte[] Read(int count)
    {
        byte[] into = new byte[count];
        Connection.ReceiveTimeout = 10_000;
        int received = 0;
        while (received < count)
        {
            int n = Connection.Receive(into, received, count - received, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException($"the client closed after {received} of {count} bytes");
            }
            received += n;
        }
        return into;
    }

    public void CloseConnection() => Connection.Dispose();

    public void Dispose()
    {
        _accepted?.Dispose();
        _listener.Stop();
    }
}

/// <summary>
/// A loopback listener that never answers a connect: its backlog is filled by connections it never accepts, so
/// the kernel drops further connection requests and a connect stays pending.
/// </summary>
public sealed class SilentListener : IDisposable
{
    readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    readonly List<Socket> _fillers = new();

    public SilentListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        for (int i = 0; i < 8; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            _fillers.Add(filler);
            try
            {
                filler.Connect(_listener.LocalEndPoint!);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
            {
                // Pending: the backlog is full once a filler stays pending.
            }
            if (!filler.Poll(200_000, SelectMode.SelectWrite))
            {
                return;
            }
        }
        throw new InvalidOperationException("the loopback listener kept accepting connection requests; its backlog never filled");
    }

    public string Port => ((IPEndPoint)_listener.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Dispose()
    {
        foreach (Socket filler in _fillers)
        {
            filler.Dispose();
        }
        _listener.Dispose();
    }
}
