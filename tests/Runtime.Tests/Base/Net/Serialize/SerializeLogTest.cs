/*
 * Checks what reaches the engine log when a buffer cannot grow or a stream meets a wrong text
 * code. Each test runs in a new instance with its own World, whose sink collects into _lines, so
 * severity, text and order can be compared exactly.
 */
using Base.Net.Serialize;
using Engine;

namespace Runtime.Tests.Base.Net.Serialize;

[Collection(EngineWorldCollection.Name)]
public sealed class SerializeLogTest : IDisposable
{
    readonly World _world = new();
    readonly List<(LogSeverity Severity, string Line)> _lines = new();

    public SerializeLogTest() => _world.Log.AddSink((severity, line) => _lines.Add((severity, line)));

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AFailedGrowthIsLoggedRaisedAndLeavesTheBufferAsItWas()
    {
        TMemoryBufferEx buffer = Bytes.Buffer("01 02 03 04");
        buffer.ReadByte();
        byte[] array = buffer.GetBuffer();
        var moves = new PositionLog(buffer);

        // Past the growth limit (net.maxBufferMB) the growth fails as exhausted memory does.
        var error = Assert.Throws<BufferException>(() => buffer.Reserve(int.MaxValue));

        Assert.Same(array, buffer.GetBuffer());
        Assert.Equal((1, 4), (buffer.ReadPos, buffer.WritePos));
        Assert.Equal("", moves.ToString());
        Assert.Equal(2, _lines.Count);
        Assert.Equal((LogSeverity.Error, error.Message), _lines[0]);
        Assert.Contains("at Base.Net.Serialize.TMemoryBufferEx.", _lines[1].Line);
        // The buffer must still work after the failed growth: 01 was read before, so 05 joins the
        // unread 02 03 04.
        buffer.WriteByte(5);
        Assert.Equal("02 03 04 05", Bytes.Content(buffer));
    }

    [Fact]
    public void AWrongTextCodeIsLoggedAndOnlyTheCodeIsConsumed()
    {
        var stream = new NetStreamOut();
        stream.Reset(Bytes.Buffer("08 00 05 00 11 00 00 00 05 00 00 00"));
        string? text = "keep";
        stream.Handle(ref text);
        Assert.Equal(("keep", 2), (text, stream.ReadPos));

        // Only the two bytes 08 00 were consumed, so the test itself moves to offset 4, where 11
        // 00 is the wrong code for char[].
        stream.ReadPos = 4;
        char[]? chars = null;
        stream.Handle(ref chars);
        Assert.Null(chars);
        Assert.Equal(6, stream.ReadPos);

        Assert.Equal([(LogSeverity.Info, "错误的类型, 与string不匹配"), (LogSeverity.Error, "错误的类型, 与char[]不匹配")], _lines);
    }
}
