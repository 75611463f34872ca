using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Base.Net.Interface;

/// <summary>
/// The native transport library: opaque handles, each holding at most one connection that speaks
/// <see cref="DizuzerWire"/>. Every function but <see cref="Initialize"/> takes the handle first; an unknown
/// or closed handle gets the failing result (0, false or −1) rather than a crash.
/// <para>Received messages are handed out by <see cref="Get"/> as <see cref="SNetClientPacket"/> records in native
/// memory, each at most once and valid until <see cref="ReleasePacket"/> or <see cref="Close"/>; <see cref="TakePacket"/>
/// hands the next one out as a lease that gives it back when disposed. Records of length
/// 0 and 1 are notices: 1 says a connection came up, 0 that a connect failed or the connection was lost.</para>
/// </summary>
// SAFETY: records are native blocks each connection allocates and frees, handed out at most once; callers' byte
// pointers are read only during the call, as the notes at each use say.
internal static unsafe class NetDLLInterface
{
    static readonly object s_lock = new();
    // Read on every call of the frame pump; a lock-free lookup keeps the pump off the registry's lock.
    static readonly ConcurrentDictionary<IntPtr, DizuzerConnection> s_handles = new();
    static readonly IntPtr s_version = Marshal.StringToCoTaskMemUTF8("dizuzer 1.0 (managed)");
    static long s_next;

    /// <summary>A new handle; never empty.</summary>
    public static IntPtr Initialize()
    {
        lock (s_lock)
        {
            var handle = (IntPtr)(++s_next);
            s_handles[handle] = new DizuzerConnection();
            return handle;
        }
    }

    /// <summary>Starts a connection to ip (name or address) and port, waiting for it when block is non-zero; time-out in seconds.</summary>
    public static int Connect(IntPtr handle, string ip, string port, int block, int timeout) =>
        Find(handle)?.Connect(ip, port, block != 0, timeout) ?? -1;

    /// <summary>Drops the connection.</summary>
    public static int Disconnect(IntPtr handle)
    {
        DizuzerConnection? connection = Find(handle);
        connection?.Disconnect();
        return connection is null ? -1 : 0;
    }

    /// <summary>Sends one message of count bytes; the byte count on success, −1 when not connected, −2 for a size outside 2 to 65535.</summary>
    public static int Send(IntPtr handle, IntPtr bytes, int count)
    {
        DizuzerConnection? connection = Find(handle);
        if (connection is null)
        {
            return -1;
        }
        if (bytes == IntPtr.Zero || count < 0)
        {
            return -2;
        }
        // SAFETY: the caller guarantees count readable bytes at bytes for the duration of the call; they are copied.
        return connection.Send(new ReadOnlySpan<byte>((void*)bytes, count));
    }

    /// <summary>Hands out the next waiting record; the number waiting (this one included), 0 when none.</summary>
    public static int Get(IntPtr handle, out IntPtr packet)
    {
        DizuzerConnection? connection = Find(handle);
        if (connection is null)
        {
            packet = IntPtr.Zero;
            return 0;
        }
        return connection.Get(out packet);
    }

    /// <summary>Gives a record back; false when it was not handed out by this handle or was released already.</summary>
    public static bool ReleasePacket(IntPtr handle, IntPtr packet) => Find(handle)?.ReleasePacket(packet) ?? false;

    /// <summary>The next waiting record on loan, given back when the lease is disposed; an empty lease when none waits.</summary>
    public static ReceivedPacket TakePacket(IntPtr handle)
    {
        DizuzerConnection? connection = Find(handle);
        if (connection is null || connection.Take(out IntPtr packet, out byte[]? block, out long serial) == 0 || block is null)
        {
            return default;
        }
        // SAFETY: the record stays valid until it is given back, which only the lease does.
        int length = ((SNetClientPacket*)packet)->m_wLength;
        return new ReceivedPacket(handle, packet, block, length, serial);
    }

    // Gives back a record under the loan that took it, so a stale lease cannot give back a later loan of the same record.
    internal static void Return(IntPtr handle, IntPtr packet, long serial) => Find(handle)?.ReleasePacket(packet, serial);

    /// <summary>The library's version as UTF-8 text that lives as long as the process.</summary>
    public static IntPtr GetNetVersion(IntPtr handle) => s_version;

    /// <summary>Turns logging of each connection event and frame on or off.</summary>
    public static bool SetDebug(IntPtr handle, int flag)
    {
        DizuzerConnection? connection = Find(handle);
        if (connection is null)
        {
            return false;
        }
        connection.Debug = flag != 0;
        return true;
    }

    /// <summary>True while connected.</summary>
    public static bool IsConnected(IntPtr handle) => Find(handle)?.IsConnected ?? false;

    /// <summary>True while a connect is in progress.</summary>
    public static bool IsWaitingConnect(IntPtr handle) => Find(handle)?.IsWaitingConnect ?? false;

    /// <summary>Pings when due and detects a silent server; false when not connected.</summary>
    public static bool KeepAlive(IntPtr handle) => Find(handle)?.KeepAlive() ?? false;

    /// <summary>The last round trip in milliseconds, from the hello and the keep-alive pings.</summary>
    public static int GetPing(IntPtr handle) => Find(handle)?.Ping ?? -1;

    /// <summary>The server's time in seconds, from its last hello or pong plus the time since.</summary>
    public static int GetSrvTime(IntPtr handle) => Find(handle)?.ServerTime ?? -1;

    /// <summary>
    /// Sets one option from an (option, value) pair of int32. Option 4 is the send mode: non-zero makes
    /// <see cref="Send"/> write on the caller's thread, zero (the default) leaves the writing to the pool.
    /// </summary>
    public static bool SetOption(IntPtr handle, IntPtr pairs)
    {
        DizuzerConnection? connection = Find(handle);
        if (connection is null || pairs == IntPtr.Zero)
        {
            return false;
        }
        // SAFETY: the caller passes at least one pair of int32.
        int* pair = (int*)pairs;
        return connection.SetOption(pair[0], pair[1]);
    }

    /// <summary>Drops the connection, frees every record and releases the handle.</summary>
    public static bool Close(IntPtr handle)
    {
        DizuzerConnection? connection;
        lock (s_lock)
        {
            if (!s_handles.TryRemove(handle, out connection))
            {
                return false;
            }
        }
        connection.Close();
        return true;
    }

    /// <summary>Unix milliseconds of the last pong, 0 before one.</summary>
    public static long GetPrevPongTime(IntPtr handle) => Find(handle)?.PrevPongTime ?? 0;

    /// <summary>Messages received on the handle.</summary>
    public static int GetPacketNumber(IntPtr handle) => Find(handle)?.PacketNumber ?? 0;

    static DizuzerConnection? Find(IntPtr handle) => s_handles.GetValueOrDefault(handle);
}
