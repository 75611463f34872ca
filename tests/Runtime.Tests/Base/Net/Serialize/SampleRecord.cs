/*
 * Sample object for round trips, whose single Serialize method serves both writing and reading
 * because the fields are passed by ref.
 */
using Base.Net.Serialize;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>An object that serializes itself, with a nested object and an array among its fields.</summary>
public sealed class SampleRecord : INetSerializable
{
    public int Id;
    public string? Name;
    public long[]? Values;
    public NetMsgHeader? Header;

    /// <summary>
    /// The order of these calls is the data layout, for both directions.
    /// </summary>
    public void Serialize(INetSerializerBase ar)
    {
        ar.Handle(ref Id);
        ar.Handle(ref Name);
        ar.Handle(ref Values);
        ar.Handle(ref Header);
    }

    /// <summary>
    /// Depends on id alone: Make(2) holds 2, -200000 and long.MaxValue - 2.
    /// </summary>
    public static SampleRecord Make(int id) => new()
    {
        Id = id,
        Name = $"记录{id}",
        Values = [id, -id * 100_000L, long.MaxValue - id],
        Header = new NetMsgHeader((ushort)(0x0100 + id)),
    };

    public override string ToString() =>
        $"{Id}/{Name}/{(Values is null ? "null" : string.Join(",", Values))}/{Header?.GetOpCode()}";
}
