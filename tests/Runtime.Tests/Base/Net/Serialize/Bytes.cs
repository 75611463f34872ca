using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>Hex helpers: expected bytes are written as spaced hex, as in a dump.</summary>
public static class Bytes
{
    public static byte[] Of(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    public static string Hex(byte[] bytes) => string.Join(" ", bytes.Select(b => b.ToString("X2")));

    /// <summary>The unread bytes of a buffer as spaced hex.</summary>
    public static string Content(TMemoryBufferEx buffer) => Hex(buffer.ToByteArray());

    /// <summary>A buffer whose whole content is the given bytes.</summary>
    public static TMemoryBufferEx Buffer(string hex) => new(Of(hex));

    /// <summary>A binary buffer holding the bytes.</summary>
    public static TBinaryData Data(params byte[] bytes)
    {
        var data = new TBinaryData(0);
        data.Write(bytes);
        return data;
    }

    /// <summary>A binary buffer holding the bytes, the first of them already read.</summary>
    public static TBinaryData Consumed(params byte[] bytes)
    {
        TBinaryData data = Data(bytes);
        data.ReadByte();
        return data;
    }
}
