/*
 * Runs script calls against a real serializer and checks the bytes that come out, which reveal the
 * overload chosen. Each test gets its own script VM, disposed afterwards.
 */
using Base.Net.Serialize;
using Runtime.Tests.Base.Customs;
using Scripting;

namespace Runtime.Tests.Base.Net.Serialize;

/// <summary>Serializer writes from scripts choose the overload that keeps the value: numbers by exactness, streams by their most derived class.</summary>
[Collection(CustomsCollection.Name)]
public sealed class ScriptOverloadTest : IDisposable
{
    readonly ScriptVM _vm = CustomsVM.Start();

    public void Dispose() => _vm.Dispose();

    /// <summary>
    /// A fresh serializer per call means the result holds only what this script wrote.
    /// </summary>
    string Written(string call)
    {
        var serializer = new NetSerializerIn();
        _vm.SetGlobal("s", ScriptValue.FromObject(serializer));
        _vm.RunString(call);
        return Bytes.Content(serializer);
    }

    /// <summary>
    /// 2 fits an int and takes four bytes; 2.5 becomes a double; 3e9 exceeds int and is written as
    /// an eight-byte integer, 0xB2D05E00 with its low byte first.
    /// </summary>
    [Theory]
    [InlineData("s:Handle(2)", "02 00 00 00")]
    [InlineData("s:Handle(2.5)", "00 00 00 00 00 00 04 40")]
    [InlineData("s:Handle(3e9)", "00 5E D0 B2 00 00 00 00")]
    public void NumbersKeepTheirValue(string call, string bytes) => Assert.Equal(bytes, Written(call));

    /// <summary>
    /// The expected bytes come from a C# call, where the static type NetStream picks the overload.
    /// </summary>
    [Fact]
    public void ANestedStreamIsWrittenAsAStreamNotAsBinaryData()
    {
        var inner = new NetStream();
        inner.WriteUInt(0x0C0B0A09);
        _vm.SetGlobal("inner", ScriptValue.FromObject(inner));
        var direct = new NetSerializerIn();
        direct.Handle(ref inner!);
        Assert.Equal(Bytes.Content(direct), Written("s:Handle(inner)"));
    }

    [Fact]
    public void AnIntegerOutOfRangeIsAnErrorNamingTheMember()
    {
        var e = Assert.Throws<ScriptException>(() => Written("s:WriteInt(3e9)"));
        Assert.Contains("TMemoryBufferEx.WriteInt: parameter 'val' expects a number in the range of int (got 3000000000)", e.Message);
    }
}
