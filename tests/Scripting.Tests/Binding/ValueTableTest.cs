using System.Numerics;
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>Vectors and quaternions cross as tables with the base scripts' metatables, and back, without allocating.</summary>
public sealed class ValueTableTest : IDisposable
{
    private readonly ScriptVM _vm = TestVM.Start();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void VectorsRoundTripWithTheirMetatable()
    {
        var counter = new Fixtures.Counter { Position = new Vector3(1, 2, 3) };
        _vm.SetGlobal("c", ScriptValue.FromObject(counter));
        var result = _vm.Eval("""
            local p = c:Move(Vector3.New(1, 1, 1))
            assert(getmetatable(p) == Vector3)
            local q = p + Vector3.AxisX() * 2
            c.Position = { x = q.x, y = q.y, z = q:Length() }
            return tostring(p)
            """);
        Assert.Equal("(2, 3, 4)", result.AsString);
        Assert.Equal(new Vector3(4, 3, MathF.Sqrt(16 + 9 + 16)), counter.Position);
    }

    [Fact]
    public void MarshallingVectorsAllocatesNothingManaged()
    {
        var counter = new Fixtures.Counter();
        _vm.SetGlobal("c", ScriptValue.FromObject(counter));
        using var loop = _vm.Compile("local c, v = c, Vector3.New(0, 0, 0) for i = 1, 2000 do v = c:Move(v) c:Add(1) local s = c:Self() end"u8, "=loop");
        loop.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void ScriptValuesPushVectorsAsTables()
    {
        _vm.SetGlobal("v", ScriptValue.FromObject(new Vector2(3, 4)));
        Assert.Equal(5, _vm.Eval("return v:Length()").AsNumber);
    }
}
