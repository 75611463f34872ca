using System.Net;
using System.Net.Sockets;

namespace Tools.Shared;

/// <summary>
/// Listens for HTTP on 127.0.0.1 on a thread of its own and hands every request to a handler, which answers and
/// closes it. The tools that serve over HTTP share it as a linked source file.
/// </summary>
internal sealed class LoopbackHttpHost : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Thread _thread;
    readonly Action<HttpListenerContext> _handle;

    /// <summary>Starts listening on <paramref name="port"/> (0: a free one), calling <paramref name="handle"/> on the listening thread.</summary>
    public LoopbackHttpHost(int port, string threadName, Action<HttpListenerContext> handle)
    {
        _handle = handle;
        Port = port != 0 ? port : FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _thread = new Thread(Serve) { IsBackground = true, Name = threadName };
        _thread.Start();
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>Closes a response whose client may have gone already.</summary>
    public static void Close(HttpListenerResponse response)
    {
        try
        {
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        _listener.Close();
        _thread.Join(TimeSpan.FromSeconds(2));
    }

    static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    void Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = _listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _handle(context);
        }
    }
}
