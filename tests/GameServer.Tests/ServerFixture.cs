using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Base.Net.Interface;
using Base.Net.Serialize;
using Engine;
using GameServer;
using VXTCP;

namespace GameServer.Tests;

/// <summary>The framing counters and secrets are process-wide, so the server tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServerCollection
{
    public const string Name = "game server";
}

/// <summary>A server on an ephemeral loopback port, and raw clients that write frames byte by byte.</summary>
public sealed class ServerFixture : IDisposable
{
    public readonly ConcurrentQueue<string> Log = new();
    public readonly ServerHost Host;

    /// <summary>A started server; <paramref name="limits"/> gives its time-outs and caps (the rest of it is ignored).</summary>
    public ServerFixture(Func<int>? clock = null, ServerOptions? limits = null)
    {
        limits ??= new ServerOptions();
        TransportSecrets.Install(TransportSecrets.FromSettings(new Settings([
            new(TransportSecrets.AesKeyLowSetting, "srvKey00"), new(TransportSecrets.AesKeyHighSetting, "srvKey01"),
            new(TransportSecrets.AesIvLowSetting, "srvIv000"), new(TransportSecrets.AesIvHighSetting, "srvIv001"),
            new(TransportSecrets.CipherSeedSetting, "server test seed")])));
        Host = new ServerHost(new ServerOptions
        {
            Log = Log.Enqueue, Clock = clock ?? (() => 4242), TickInterval = TimeSpan.FromHours(1),
            HandshakeTimeout = limits.HandshakeTimeout, IdleTimeout = limits.IdleTimeout, MaxSessions = limits.MaxSessions,
            MaxQueuedBytes = limits.MaxQueuedBytes, MaxTotalQueuedBytes = limits.MaxTotalQueuedBytes,
        });
        Host.Start();
    }

    public bool Logged(string text) => Log.Any(line => line.Contains(text, StringComparison.Ordinal));

    public RawClient Connect(IPAddress? address = null, int? receiveBuffer = null) => new(address ?? IPAddress.Loopback, Host.Port, receiveBuffer);

    public void Dispose()
    {
        if (!Host.DisposeAsync().AsTask().Wait(15_000))
        {
            throw new TimeoutException("the server did not stop within 15 s");
        }
    }

    /// <summary>The protocol bytes and one int cell.</summary>
    public static NetMsgSerializerIn Message(byte first, byte second, int value)
    {
        var message = new NetMsgSerializerIn();
        message.WriteByte(first);
        message.WriteByte(second);
        message.GetStream()!.Handle(ref value);
        return message;
    }

    /// <summary>Waits (bounded) until the condition holds.</summary>
    public static void Until(Func<bool> condition, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var tick = new ManualResetEventSlim(false);
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > 10)
            {
                throw new TimeoutException($"{what}: not within 10 s");
            }
            tick.Wait(5);
        }
    }
}

/// <summary>A client socket that writes what a test gives it and reads frames to the client.</summary>
public sealed class RawClient : IDisposable
{
    readonly Socket _socket;

    public RawClient(IPAddress address, int port, int? receiveBuffer = null)
    {
        _socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { ReceiveTimeout = 10_000 };
        // A small window makes a client that never reads back up the server soon.
        if (receiveBuffer is int size)
            _socket.ReceiveBufferSize = size;
        _socket.Connect(address, port);
    }

    public void Write(byte[] bytes) => _socket.Send(bytes);

    public byte[] Read(int count)
    {
        byte[] into = new byte[count];
        int received = 0;
        while (received < count)
        {
            int n = _socket.Receive(into, received, count - received, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException($"the server closed after {received} of {count} bytes");
            }
            received += n;
        }
        return into;
    }

    /// <summary>Reads one managed frame to the client and returns its body.</summary>
    public byte[] ReadManagedBody()
    {
        byte[] head = Read(4);
        return Read(BinaryPrimitives.ReadUInt16LittleEndian(head.AsSpan(2)));
    }

    /// <summary>Reads one native frame and returns its kind and payload.</summary>
    public (byte Kind, byte[] Payload) ReadNativeFrame()
    {
        byte[] head = Read(DizuzerWire.HeadSize);
        return (head[0], Read((int)BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(1))));
    }

    /// <summary>True when the server closed the connection (bounded wait).</summary>
    public bool Closed()
    {
        byte[] one = new byte[1];
        try
        {
            while (_socket.Receive(one) > 0)
            {
            }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            return false;
        }
    }

    public void Dispose() => _socket.Dispose();
}
