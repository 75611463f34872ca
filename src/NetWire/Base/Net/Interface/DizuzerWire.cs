using System.Buffers.Binary;

namespace Base.Net.Interface;

/// <summary>
/// The native transport's wire protocol over TCP, spoken by the client library and by the game server.
/// <list type="number">
/// <item>After connecting, the client sends the hello: the 4 ASCII bytes "DZR1".</item>
/// <item>The server answers once with the same 4 bytes followed by its time in seconds (int32, little-endian).</item>
/// <item>Then frames go both ways: a kind byte, the payload length (u32, little-endian, at most 65535), the payload.
/// Kind 1 is a message of 2 to 65535 bytes, protocol bytes first. Kind 2 is a ping from the client, whose payload
/// is a u32 stamp of its millisecond clock. Kind 3 is the server's pong: the stamp of the ping it answers, then
/// its time in seconds (int32).</item>
/// <item>Anything else (a wrong hello, another kind, a longer length, a message under 2 bytes, a ping or pong of
/// another size) is a protocol error: the reader logs it and closes the connection.</item>
/// </list>
/// The client declares the connection lost when its keep-alive finds nothing received for
/// <see cref="SilenceLimitMilliseconds"/>; it pings every <see cref="PingIntervalMilliseconds"/>.
/// </summary>
public static class DizuzerWire
{
    /// <summary>Bytes of a frame head: the kind and the length.</summary>
    public const int HeadSize = 5;

    /// <summary>Bytes of the server's hello: the magic and the server time.</summary>
    public const int ServerHelloSize = 8;

    /// <summary>Largest payload.</summary>
    public const int MaxPayload = 65535;

    /// <summary>Shortest message: its two protocol bytes.</summary>
    public const int MinMessage = 2;

    /// <summary>A message frame.</summary>
    public const byte KindMessage = 1;

    /// <summary>A ping frame.</summary>
    public const byte KindPing = 2;

    /// <summary>A pong frame.</summary>
    public const byte KindPong = 3;

    /// <summary>Payload bytes of a ping.</summary>
    public const int PingSize = 4;

    /// <summary>Payload bytes of a pong.</summary>
    public const int PongSize = 8;

    /// <summary>Milliseconds between pings sent by the keep-alive.</summary>
    public const int PingIntervalMilliseconds = 1000;

    /// <summary>Milliseconds of silence after which the keep-alive declares the connection lost.</summary>
    public const int SilenceLimitMilliseconds = 10000;

    /// <summary>The hello magic, "DZR1".</summary>
    public static ReadOnlySpan<byte> Hello => "DZR1"u8;

    /// <summary>A whole frame of the given kind and payload.</summary>
    public static byte[] Frame(byte kind, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload)
        {
            throw new ArgumentException($"a payload of {payload.Length} bytes exceeds the {MaxPayload} a frame carries", nameof(payload));
        }
        byte[] frame = new byte[HeadSize + payload.Length];
        frame[0] = kind;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), (uint)payload.Length);
        payload.CopyTo(frame.AsSpan(HeadSize));
        return frame;
    }

    /// <summary>The server's hello carrying its time.</summary>
    public static byte[] ServerHello(int serverSeconds)
    {
        byte[] hello = new byte[ServerHelloSize];
        Hello.CopyTo(hello);
        BinaryPrimitives.WriteInt32LittleEndian(hello.AsSpan(4), serverSeconds);
        return hello;
    }

    /// <summary>A pong answering the given stamp.</summary>
    public static byte[] Pong(uint stamp, int serverSeconds)
    {
        Span<byte> payload = stackalloc byte[PongSize];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, stamp);
        BinaryPrimitives.WriteInt32LittleEndian(payload[4..], serverSeconds);
        return Frame(KindPong, payload);
    }

    /// <summary>Checks a frame head; null when it is sound, else what is wrong with it.</summary>
    public static string? CheckHead(ReadOnlySpan<byte> head, out byte kind, out int length)
    {
        kind = head[0];
        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(head[1..]);
        length = declared > MaxPayload ? -1 : (int)declared;
        if (length < 0)
        {
            return $"frame length {declared} exceeds {MaxPayload}";
        }
        return kind switch
        {
            KindMessage when length < MinMessage => $"message of {length} bytes is shorter than its protocol bytes",
            KindMessage => null,
            KindPing when length != PingSize => $"ping of {length} bytes instead of {PingSize}",
            KindPing => null,
            KindPong when length != PongSize => $"pong of {length} bytes instead of {PongSize}",
            KindPong => null,
            _ => $"unknown frame kind {kind}",
        };
    }
}
