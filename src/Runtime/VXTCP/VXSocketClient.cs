using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Base.Log;
using Base.Net;
using Base.Net.Serialize;
using Engine;

namespace VXTCP;

/// <summary>
/// The managed TCP transport: resolves the server address, connects asynchronously, then runs a sender, a
/// receiver and a keep-alive thread on the connection. Received frames reach the scripts on the main thread.
/// </summary>
[ScriptVisible]
public sealed class VXSocketClient
{
    /// <summary>Every initialised client by index.</summary>
    public static readonly Dictionary<int, VXSocketClient> clients = new();

    /// <summary>The reader handed to scripts with every message of a managed client.</summary>
    [ScriptHidden]
    public static readonly NetMsgSerializerOut arOut = new();

    /// <summary>Milliseconds between web pings.</summary>
    [ScriptHidden]
    public static volatile int aliveTiem = 30000;

    /// <summary>The format of every transport log line.</summary>
    public const string logSplice = "<color=green>VX网络日志：{0}</color>";

    // Name lookup; tests put their own resolver here.
    internal static Func<string, IPAddress[]> Resolve = Dns.GetHostAddresses;

    readonly object _lock = new();
    readonly Queue<NetMsgSerializerIn> _outgoing = new();
    volatile TcpClient? _tcp;
    volatile SenderThread? _sender;
    volatile ReceiverThread? _receiver;
    volatile KeepAliveThread? _alive;
    object? _boxedIdx;

    /// <summary>The connection state.</summary>
    public volatile EConnectState tcpState;

    /// <summary>The index given to initialize.</summary>
    public int clientType;

    /// <summary>The index passed to scripts with each message.</summary>
    public int _idx;

    /// <summary>Whether the keep-alive thread pings.</summary>
    public volatile bool checkAlive;

    /// <summary>The address text after resolution.</summary>
    public string ip = "";

    /// <summary>The port number.</summary>
    public int port;

    /// <summary>True while a connect attempt is pending.</summary>
    public volatile bool isConnecting;

    /// <summary>Web framing and web delivery.</summary>
    public bool isWeb;

    /// <summary>Holds one message while it is delivered.</summary>
    [ScriptHidden]
    public readonly TMemoryBufferEx onePacketBuff = new(10240);

    /// <summary>Local time at which the last time notice arrived.</summary>
    [ScriptHidden]
    public DateTime rec_Time = DateTime.Now;

    /// <summary>Server time in seconds carried by the last time notice.</summary>
    public int serverTime;

    /// <summary>The TCP client of the current connection; null when disconnected.</summary>
    [ScriptHidden]
    public TcpClient? tcpCLient => _tcp;

    /// <summary>The sender of the current connection.</summary>
    internal SenderThread? senderThread => _sender;

    /// <summary>The receiver of the current connection.</summary>
    internal ReceiverThread? receiverThread => _receiver;

    /// <summary>The keep-alive worker.</summary>
    internal KeepAliveThread? aliveThread => _alive;

    /// <summary>Registers the client under idx; nothing when idx is already registered.</summary>
    public void initialize(int idx, bool bCheckAlive, bool web)
    {
        if (clients.ContainsKey(idx))
        {
            return;
        }
        _idx = idx;
        clientType = idx;
        tcpState = EConnectState.Init;
        checkAlive = bCheckAlive;
        clients[idx] = this;
        isWeb = web;
        tcpLog("初始化客户端");
        ProtocolParser.ikey = Random.Shared.Next(ProtocolParser.FirstKeyBound);
    }

    /// <summary>Starts connecting to ip (a name or an address) and port (decimal text); ignored while an attempt is pending.</summary>
    public void connect(string ip, string port)
    {
        if (isConnecting)
        {
            return;
        }
        tcpLog(string.Format(CultureInfo.InvariantCulture, "开始连接：ip/域名 = {0},port = {1}", ip, port));
        isConnecting = true;
        try
        {
            this.port = int.Parse(port, NumberStyles.None, CultureInfo.InvariantCulture);
            tcpState = EConnectState.Connecting;
            getIPType(ip, out string newIp, out AddressFamily family);
            this.ip = newIp;
            // A connection still standing (one the server dropped) is taken down first, so that its workers never
            // compete with the new connection's for the queue.
            Connection previous;
            lock (_lock)
            {
                previous = TakeConnection(stopKeepAlive: false);
            }
            Stop(previous);
            if (!IPAddress.TryParse(newIp, out IPAddress? address))
            {
                tcpLog(ip + ":IPAddress Parse Failed");
                Fail();
                return;
            }
            var tcp = new TcpClient(family) { NoDelay = true };
            tcp.Client.Blocking = true;
            lock (_lock)
            {
                _tcp = tcp;
            }
            tcp.ConnectAsync(address, this.port).ContinueWith(done => ConnectCallback(tcp, done), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            tcpLog(e.Message);
            Fail();
        }
    }

    /// <summary>True when a TCP client exists, reports connected, and its receiver has not seen the connection end.</summary>
    public bool isConnected()
    {
        TcpClient? tcp = _tcp;
        return tcp is not null && tcp.Connected && receiverThread is not { IsDisconnect: true };
    }

    /// <summary>Queues a message for the sender, which returns it to the message pool once written.</summary>
    public bool send(NetMsgSerializerIn msgBuff)
    {
        ArgumentNullException.ThrowIfNull(msgBuff);
        lock (_outgoing)
        {
            _outgoing.Enqueue(msgBuff);
        }
        return true;
    }

    /// <summary>Closes the connection and stops its workers; queued messages wait for the next connection.</summary>
    public void disConnect()
    {
        Connection taken;
        lock (_lock)
        {
            if (_tcp is null)
            {
                return;
            }
            tcpLog(string.Format(CultureInfo.InvariantCulture, "连接关闭：ip/域名 = {0},port = {1}", ip, port));
            tcpState = EConnectState.Close;
            isConnecting = false;
            // Taken under the same lock as the state: a completion that comes in between must find no client of
            // its own, or it would start workers and set Connected after the close.
            taken = TakeConnection(stopKeepAlive: true);
        }
        Stop(taken);
    }

    /// <summary>The server time of the last notice plus the seconds since it arrived, rounded.</summary>
    public int getServerTime() => serverTime + (int)Math.Round((DateTime.Now - rec_Time).TotalSeconds, MidpointRounding.AwayFromZero);

    /// <summary>Delivers a message to "gi_net_get" through the shared reader, positioned after the protocol bytes.</summary>
    [ScriptHidden]
    public void processNetMsgInLua(byte firstID, byte secondID, TMemoryBufferEx data)
    {
        arOut.ResetStream();
        arOut.Reset(data);
        arOut.Skip(2);
        NetScriptHook.Call("gi_net_get", NetScriptHook.Boxed(_idx, ref _boxedIdx), NetScriptHook.Boxed(firstID), NetScriptHook.Boxed(secondID), arOut);
    }

    /// <summary>Delivers a whole web body to "gi_net_get_web" in a new buffer.</summary>
    [ScriptHidden]
    public void processNetMsgInLua(byte[] webByte)
    {
        ArgumentNullException.ThrowIfNull(webByte);
        var data = new TBinaryData(webByte.Length);
        data.Write(webByte, 0, webByte.Length);
        NetScriptHook.Call("gi_net_get_web", 0, 0, data, true);
    }

    /// <summary>Logs through the information level in the transport's format.</summary>
    public static void tcpLog(string cont) => LogEx.InfoFormat(logSplice, cont);

    /// <summary>Resolves ip by name lookup: the first address and its family, else ip itself and IPv4.</summary>
    [ScriptHidden]
    public static void getIPType(string ip, out string newIp, out AddressFamily newAddressFamily)
    {
        try
        {
            IPAddress[] found = Resolve(ip);
            if (found.Length > 0)
            {
                newIp = found[0].ToString();
                newAddressFamily = found[0].AddressFamily;
                return;
            }
            tcpLog(ip + ": the name lookup found no address");
        }
        catch (Exception e)
        {
            tcpLog(e.Message);
        }
        newIp = ip;
        newAddressFamily = AddressFamily.InterNetwork;
    }

    // The stream of the current connection, for the keep-alive worker; null when not connected.
    internal Stream? CurrentStream()
    {
        TcpClient? tcp = _tcp;
        if (tcp is null || !isConnected())
        {
            return null;
        }
        try
        {
            return tcp.GetStream();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    void Fail()
    {
        tcpState = EConnectState.Failt;
        isConnecting = false;
    }

    void ConnectCallback(TcpClient tcp, Task done)
    {
        tcpLog(string.Format(CultureInfo.InvariantCulture, "连接返回：ip/域名 = {0},port = {1}", ip, port));
        try
        {
            lock (_lock)
            {
                if (!ReferenceEquals(tcp, _tcp))
                {
                    return;
                }
                isConnecting = false;
                if (!done.IsCompletedSuccessfully || !tcp.Connected)
                {
                    tcpState = EConnectState.Failt;
                    return;
                }
                tcpLog(string.Format(CultureInfo.InvariantCulture, "连接成功：ip/域名 = {0},port = {1}", ip, port));
                tcpState = EConnectState.Connected;
                NetworkStream stream = tcp.GetStream();
                var sender = new SenderThread(_outgoing);
                StartWorker(sender, stream, "开启数据发送线程");
                _sender = sender;
                var receiver = new ReceiverThread();
                StartWorker(receiver, stream, "开启数据接收线程");
                _receiver = receiver;
                if (_alive is null)
                {
                    var alive = new KeepAliveThread(this);
                    alive.Run();
                    _alive = alive;
                }
            }
        }
        catch (Exception)
        {
            // A completion that fails while starting the workers ends here; the state tells the scripts.
        }
        finally
        {
            // Reading the exception marks a failed connect as observed.
            _ = done.Exception;
        }
    }

    void StartWorker(NetThread worker, Stream stream, string line)
    {
        worker.SetStream(stream, this);
        worker.Run();
        tcpLog(line + worker.GetThreadHashCode());
    }

    // The current TCP client and its workers, detached from the client; the caller holds the lock.
    Connection TakeConnection(bool stopKeepAlive)
    {
        var taken = new Connection(_tcp, _sender, _receiver, stopKeepAlive ? _alive : null);
        _tcp = null;
        _sender = null;
        _receiver = null;
        if (stopKeepAlive)
        {
            _alive = null;
        }
        return taken;
    }

    // Closes a detached TCP client and stops its workers, each joined for a bounded time.
    static void Stop(Connection taken)
    {
        taken.Tcp?.Close();
        Stop(taken.Sender);
        Stop(taken.Receiver);
        Stop(taken.Alive);
    }

    static void Stop(BasicThread? worker)
    {
        if (worker is null)
        {
            return;
        }
        worker.End();
        worker.WaitTermination();
        worker.ReleaseThread();
    }

    readonly record struct Connection(TcpClient? Tcp, BasicThread? Sender, BasicThread? Receiver, BasicThread? Alive);
}
