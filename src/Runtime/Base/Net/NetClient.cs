using System.Runtime.InteropServices;
using Base.Net.Interface;
using Base.Net.Serialize;
using Engine;
using VXTCP;

namespace Base.Net;

/// <summary>
/// A script's connection to a game server, on the native transport or on the managed socket (plain or web
/// framing). The class also keeps the registry of native clients, the pool of message write streams and the
/// frame pump that hands received messages to "gi_net_get".
/// </summary>
[ScriptVisible]
public sealed class NetClient
{
    /// <summary>Registered native clients by index.</summary>
    public static readonly Dictionary<int, NetClient> clients = new();

    /// <summary>Indices in registration order; the pump walks it and prunes removed ones.</summary>
    public static readonly List<int> client_idxs = new();

    /// <summary>The single reader handed to scripts with every native message.</summary>
    internal static readonly NetMsgSerializerOut arOut = new();

    /// <summary>Keep-alive period of native clients in milliseconds.</summary>
    internal static volatile int aliveTiem = 100;

    /// <summary>Connect time-out in seconds passed to the native library.</summary>
    public const int timeoutTime = 3;

    /// <summary>Set and read by scripts only.</summary>
    public static bool del_sign;

    static readonly object s_poolLock = new();
    static readonly Queue<NetMsgSerializerIn> s_pool = new();
    static NetMsgSerializerIn? s_luaMsgSerializer;

    /// <summary>The script's index of this client.</summary>
    public int idx;

    /// <summary>The native handle; zero until initialised and in the managed modes.</summary>
    public IntPtr clientNet;

    /// <summary>The native library's version text.</summary>
    public string versiongInfo = "";

    /// <summary>Receives each native message before dispatch.</summary>
    internal readonly TMemoryBufferEx onePacketBuff;

    // onePacketBuff's own array; during a dispatch it shows the transport's copy of the message instead.
    readonly byte[] _packetArray = new byte[10240];

    /// <summary>Whether a keep-alive thread runs for this client.</summary>
    internal volatile bool bCheckAlive;

    /// <summary>Web mode: the managed socket in its web framing.</summary>
    public bool isWeb;

    /// <summary>Managed socket mode.</summary>
    public bool isVxSocket;

    readonly object _locker = new();
    readonly ManualResetEventSlim _stopAlive = new(false);
    Thread? _aliveThread;
    VXSocketClient? _socket;
    object? _boxedIdx;

    /// <summary>A client that is not registered yet.</summary>
    public NetClient()
    {
        onePacketBuff = new TMemoryBufferEx(_packetArray, 0, 0);
    }

    /// <summary>Recycled message write streams, oldest first.</summary>
    internal static IReadOnlyCollection<NetMsgSerializerIn> poolBuffer
    {
        get
        {
            lock (s_poolLock)
            {
                return s_pool.ToArray();
            }
        }
    }

    /// <summary>The write stream handed out last.</summary>
    internal static NetMsgSerializerIn? luaMsgSerializer
    {
        get
        {
            lock (s_poolLock)
            {
                return s_luaMsgSerializer;
            }
        }
    }

    /// <summary>The managed socket client of a managed-mode client.</summary>
    internal VXSocketClient? socketClient => _socket;

    /// <summary>Managed modes: −1 without a socket client, else 1 or 0. Native: −1 without a handle, −2 while connecting, else 1 or 0.</summary>
    public int link_status
    {
        get
        {
            if (IsManaged)
            {
                return _socket is null ? -1 : _socket.isConnected() ? 1 : 0;
            }
            if (clientNet == IntPtr.Zero)
            {
                return -1;
            }
            if (NetDLLInterface.IsWaitingConnect(clientNet))
            {
                return -2;
            }
            return IsConnected() ? 1 : 0;
        }
    }

    bool IsManaged => isWeb || isVxSocket;

    /// <summary>Sets the managed workers' sleep and the mode; creates the socket client, or registers a native client under _idx.</summary>
    public void initialize(int _idx, bool _bCheckAlive, bool isWeb, bool isVxSocket, int sleep)
    {
        BasicThread.Sleep = sleep;
        this.isWeb = isWeb;
        this.isVxSocket = isVxSocket;
        if (IsManaged)
        {
            if (_socket is null)
            {
                // The socket registry keeps an index's first client; a later client of that index shares it rather
                // than run an unregistered one that would deliver its messages under another index.
                if (!VXSocketClient.clients.TryGetValue(_idx, out _socket))
                {
                    _socket = new VXSocketClient();
                    _socket.initialize(_idx, _bCheckAlive, isWeb);
                }
            }
            return;
        }
        if (clients.ContainsKey(_idx))
        {
            EngineLine(LogSeverity.Error, "已经添加了对应索引的clientNet ==== idx = " + _idx);
            return;
        }
        bCheckAlive = _bCheckAlive;
        idx = _idx;
        clientNet = NetDLLInterface.Initialize();
        if (clientNet == IntPtr.Zero)
        {
            throw new InvalidOperationException("NetManager init error !");
        }
        NetDLLInterface.SetDebug(clientNet, 0);
        versiongInfo = Marshal.PtrToStringUTF8(NetDLLInterface.GetNetVersion(clientNet)) ?? "";
        client_idxs.Add(_idx);
        clients[_idx] = this;
    }

    /// <summary>Sets the native send mode: {4, block}.</summary>
    public unsafe void SetOption(int block)
    {
        if (clientNet == IntPtr.Zero)
        {
            return;
        }
        int* pair = stackalloc int[2] { 4, block };
        // SAFETY: the pair lives on this stack frame for the whole call.
        NetDLLInterface.SetOption(clientNet, (IntPtr)pair);
    }

    /// <summary>Connects to ip and port (texts); native clients start their keep-alive thread on the first connect.</summary>
    public void connect(string ip, string port, bool bBlock)
    {
        if (IsManaged)
        {
            _socket?.connect(ip, port);
            return;
        }
        if (clientNet == IntPtr.Zero)
        {
            return;
        }
        NetDLLInterface.Disconnect(clientNet);
        NetDLLInterface.Connect(clientNet, ip, port, bBlock ? 1 : 0, timeoutTime);
        if (bCheckAlive && _aliveThread is null)
        {
            _stopAlive.Reset();
            _aliveThread = new Thread(KeepAliveLoop) { Name = "net keep-alive", IsBackground = true };
            _aliveThread.Start();
        }
    }

    /// <summary>True when the connection is up.</summary>
    public bool IsConnected()
    {
        if (IsManaged)
        {
            return _socket is not null && _socket.isConnected();
        }
        return clientNet != IntPtr.Zero && NetDLLInterface.IsConnected(clientNet);
    }

    /// <summary>True while the native connect is in progress.</summary>
    public bool IsWaitingConnect() => NetDLLInterface.IsWaitingConnect(clientNet);

    /// <summary>Drops the connection; a native client also stops and joins its keep-alive thread.</summary>
    public void Disconnect()
    {
        if (IsManaged)
        {
            _socket?.disConnect();
            return;
        }
        if (clientNet == IntPtr.Zero)
        {
            return;
        }
        NetDLLInterface.Disconnect(clientNet);
        bCheckAlive = false;
        _stopAlive.Set();
        // The loop wakes at once; the bound only guards against a library call that hangs.
        _aliveThread?.Join(10 * aliveTiem + 1000);
        _aliveThread = null;
    }

    /// <summary>The round trip in milliseconds; −1 when not connected or in a managed mode.</summary>
    public int GetPing() => IsConnected() ? NetDLLInterface.GetPing(clientNet) : -1;

    /// <summary>The server time in seconds; −1 when not connected.</summary>
    public int GetServerTime()
    {
        if (!IsConnected())
        {
            return -1;
        }
        if (isVxSocket)
        {
            return _socket!.getServerTime();
        }
        return NetDLLInterface.GetSrvTime(clientNet);
    }

    /// <summary>
    /// Sends a message; always true. Managed modes queue it and recycle it once written; native clients send
    /// its bytes from the first to the write position, and the caller recycles it.
    /// </summary>
    public bool Send(NetMsgSerializerIn msgBuff)
    {
        ArgumentNullException.ThrowIfNull(msgBuff);
        if (IsManaged)
        {
            _socket?.send(msgBuff);
            return true;
        }
        SendNative(msgBuff);
        return true;
    }

    /// <summary>Removes this client from the registry.</summary>
    public void Dispose() => DelClient(idx);

    /// <summary>
    /// The frame pump: the managed transport's delivery, then every native client's waiting messages, walking
    /// the indices from last to first and pruning removed ones.
    /// </summary>
    public static void Update()
    {
        ReceiverThread.onUpdate();
        for (int i = client_idxs.Count - 1; i >= 0; i--)
        {
            int index = client_idxs[i];
            if (!clients.TryGetValue(index, out NetClient? client))
            {
                client_idxs.RemoveAt(i);
                continue;
            }
            if (client.clientNet != IntPtr.Zero)
            {
                client.Pump();
            }
        }
    }

    /// <summary>Disconnects and closes a registered native client and removes it; its index leaves the list on the next pump.</summary>
    public static void DelClient(int _idx)
    {
        if (!clients.TryGetValue(_idx, out NetClient? client) || client.clientNet == IntPtr.Zero)
        {
            return;
        }
        client.Disconnect();
        NetDLLInterface.Close(client.clientNet);
        client.clientNet = IntPtr.Zero;
        clients.Remove(_idx);
    }

    /// <summary>Disconnects every managed socket client, then deletes every native client.</summary>
    public static void ExitClients()
    {
        foreach (VXSocketClient socket in VXSocketClient.clients.Values.ToArray())
        {
            socket.disConnect();
        }
        foreach (int index in clients.Keys.ToArray())
        {
            DelClient(index);
        }
    }

    /// <summary>The registered native client of _idx, or null.</summary>
    public static NetClient? GetClient(int _idx) => clients.GetValueOrDefault(_idx);

    /// <summary>The oldest pooled write stream (a new one when the pool is empty), reset, with no stream started.</summary>
    public static NetMsgSerializerIn GetMsgWriteStream()
    {
        lock (s_poolLock)
        {
            NetMsgSerializerIn stream = s_pool.Count > 0 ? s_pool.Dequeue() : new NetMsgSerializerIn();
            stream.ResetStream();
            stream.Reset();
            s_luaMsgSerializer = stream;
            return stream;
        }
    }

    /// <summary>Returns a write stream to the pool.</summary>
    public static void RecycleMsgWriteStream(NetMsgSerializerIn netMsgSerializerIn)
    {
        ArgumentNullException.ThrowIfNull(netMsgSerializerIn);
        lock (s_poolLock)
        {
            s_pool.Enqueue(netMsgSerializerIn);
        }
    }

    /// <summary>The device's user-visible name.</summary>
    public static string GetDeviceName() => World.HasCurrent ? World.Current.App.DeviceName : Environment.MachineName;

    /// <summary>The device's model text.</summary>
    public static string GetDeviceModel() => World.HasCurrent ? World.Current.App.DeviceModel : new AppState().DeviceModel;

    // The message goes from its first byte to its write position: a script may have read from it, which must not
    // cut its tail.
    unsafe bool SendNative(NetMsgSerializerIn message)
    {
        if (!IsConnected())
        {
            return false;
        }
        int result;
        lock (_locker)
        {
            fixed (byte* bytes = message.Buff)
            {
                // SAFETY: the array is pinned for the call and holds at least WritePos bytes.
                result = NetDLLInterface.Send(clientNet, (IntPtr)bytes, message.WritePos);
            }
        }
        if (result <= 0)
        {
            EngineLine(LogSeverity.Error, "NoxNet send error: " + result);
            return false;
        }
        return true;
    }

    void Pump()
    {
        while (true)
        {
            using ReceivedPacket packet = NetDLLInterface.TakePacket(clientNet);
            if (packet.IsEmpty || packet.Length == 0)
            {
                return;
            }
            if (packet.Length == 1)
            {
                // A connect notice: polling goes on while the connection holds.
                if (NetDLLInterface.IsConnected(clientNet))
                {
                    continue;
                }
                return;
            }
            ReadOnlySpan<byte> bytes = packet.Bytes;
            try
            {
                // No copy: the reader reads the transport's own copy of the message, for the call only.
                onePacketBuff.Reset(packet.Block, 0, packet.Length);
                Dispatch(NetScriptHook.Boxed(idx, ref _boxedIdx), bytes[0], bytes[1], onePacketBuff, arOut);
            }
            finally
            {
                onePacketBuff.Reset(_packetArray, 0, 0);
                arOut.Reset(onePacketBuff);
            }
        }
    }

    // Hands one message to "gi_net_get" through a reader placed just after its protocol bytes.
    static void Dispatch(object index, byte firstProtol, byte secondProtol, TMemoryBufferEx message, NetMsgSerializerOut reader)
    {
        reader.ResetStream();
        reader.Reset(message);
        reader.Skip(2);
        NetScriptHook.Call("gi_net_get", index, NetScriptHook.Boxed(firstProtol), NetScriptHook.Boxed(secondProtol), reader);
    }

    void KeepAliveLoop()
    {
        while (bCheckAlive)
        {
            if (clientNet != IntPtr.Zero)
            {
                lock (_locker)
                {
                    NetDLLInterface.KeepAlive(clientNet);
                }
            }
            if (_stopAlive.Wait(aliveTiem))
            {
                return;
            }
        }
    }

    static void EngineLine(LogSeverity severity, string line)
    {
        if (World.HasCurrent)
        {
            World.Current.Log.Write(severity, line);
        }
        else
        {
            Console.Error.WriteLine(line);
        }
    }
}
