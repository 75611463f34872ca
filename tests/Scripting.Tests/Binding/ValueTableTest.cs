using System.Numerics;
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>Vectors and quaternions cross as tables with the base scripts' metatables, and back, without allocating.</summary>
// Not beside the watchdog's long compiled loops: under load the allocation check saw bytes while they ran.
[Collection(Host.SafePointCollection.Name)]
public class ValueTableTest : IDisposable
{
    private readonly ScriptVM _vm;
    private readonly bool _trampolines;

    public ValueTableTest() : this(trampolines: true) { }

    /// <summary>The same cases with bound functions behind error trampolines or behind their Lua wrappers.</summary>
    protected ValueTableTest(bool trampolines)
    {
        _trampolines = trampolines;
        _vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });
    }

    public void Dispose()
    {
        _vm.Dispose();
        GC.SuppressFinalize(this);
    }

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

    // Methods and getters returning a value table hand its components to a Lua wrapper that builds it; the table
    // must be the one the C API push makes: the same fields, values and metatable. Not the order pairs visits them
    // in: LuaJIT seeds its string hashes per state, so two tables with the same keys, made two ways, may differ there.
    [Fact]
    public void BuiltValueResultsAreTheTablesThePushMakes()
    {
        using var vm = TestVM.Start(options: new ScriptVMOptions { DirectCalls = false, ErrorTrampolines = _trampolines });
        var item = new Fixtures.DirectItem { Spot = new Vector3(1, 2.5f, -3), Facing = new Quaternion(0.5f, 0.25f, 0, 1) };
        var shelf = new Fixtures.Shelf();
        vm.SetGlobal("item", ScriptValue.FromObject(item));
        vm.SetGlobal("shelf", ScriptValue.FromObject(shelf));
        vm.RunString("""
            function describe(t)
              local parts = { tostring(getmetatable(t) and rawget(_G, "Vector2") and (getmetatable(t) == Vector3 and "Vector3"
                or getmetatable(t) == Vector4 and "Vector4" or getmetatable(t) == Quaternion and "Quaternion"
                or getmetatable(t) == Color and "Color" or "other")) }
              local fields = {}
              for k, v in pairs(t) do fields[#fields + 1] = k .. "=" .. v end
              table.sort(fields)
              return table.concat(parts, " ") .. " " .. table.concat(fields, " ")
            end
            """);
        var cases = new (string Expression, object Pushed)[]
        {
            ("Counter.New():Move(Vector3.New(1, 2, 3))", new Vector3(1, 2, 3)),
            ("item.Spot", item.Spot),
            ("item.Facing", item.Facing),
            ("item:Shift(Vector3.New(1, 0, 0), 2)", item.Spot + new Vector3(2, 0, 0)),
            ("Direct.Spread", Fixtures.Direct.Spread),
            ("Direct.Turn(Vector2.New(0.5, 0))", Fixtures.Direct.Turn(new Vector2(0.5f, 0))),
            ("shelf.Tint", shelf.Tint),
            ("Direct.Mid(Vector3.New(1, 2, 3), { x = 3, y = 2, z = 1, w = 9 })", new Vector3(2, 2, 2)),
            // Read raw, as ever: neither a string for a number nor a failing __index changes what the read sees.
            ("Counter.New():Move({ x = '1', y = 2, z = 3 })", new Vector3(1, 2, 3)),
            ("Counter.New():Move(setmetatable({ x = 1, y = 2, z = 3 }, { __index = function() error('no') end }))", new Vector3(1, 2, 3)),
        };
        foreach (var (expression, pushed) in cases)
        {
            vm.SetGlobal("pushed", ScriptValue.FromObject(pushed));
            string built = vm.Eval($"return describe({expression})").AsString!;
            Assert.Equal(vm.Eval("return describe(pushed)").AsString, built);
            Assert.DoesNotContain("other", built);
        }
    }

    [Theory]
    [InlineData("Counter.New():Move({ x = 1, y = 2 })", "game/level.lua:2: Counter.Move: parameter 'by' expects a Vector3 table {x, y, z} (got table")]
    [InlineData("Counter.New():Move()", "game/level.lua:2: Counter.Move: no overload takes")]
    [InlineData("Counter.Move(5, Vector3.New())", "game/level.lua:2: Counter.Move: needs a Counter as its first argument (got 5)")]
    [InlineData("item.IsAlive = false local s = item.Spot", "game/level.lua:2: DirectItem.Spot: the object has been destroyed")]
    [InlineData("Counter.Move(item, Vector3.New())", "game/level.lua:2: Counter.Move: needs a Counter as its first argument")]
    [InlineData("thing:Destroy() thing:Toward(Vector3.New(), 1)", "game/level.lua:2: Thing.Toward: the object has been destroyed")]
    [InlineData("thing:Toward(Vector3.New(), 1, 2)", "game/level.lua:2: Thing.Toward: no overload takes")]
    [InlineData("thing:Toward(Vector3.New(), '1')", "game/level.lua:2: Thing.Toward: no overload takes")]
    [InlineData("Direct.Mid(Vector3.New(), { x = 1, y = 2, z = {} })", "game/level.lua:2: Direct.Mid: parameter 'b' expects a Vector3 table {x, y, z} (got table")]
    public void BuiltValueResultsRaiseTheirErrorsAtTheScriptLine(string line, string expected)
    {
        using var vm = TestVM.Start(options: new ScriptVMOptions { DirectCalls = false, ErrorTrampolines = _trampolines });
        vm.SetGlobal("item", ScriptValue.FromObject(new Fixtures.DirectItem()));
        vm.SetGlobal("thing", ScriptValue.FromObject(new Fixtures.Thing()));
        var e = Assert.Throws<ScriptException>(() => vm.RunString("local x = 1\n" + line, "@game/level.lua"));
        Assert.StartsWith(expected, e.ScriptMessage);
    }

    // Tables made through the C API fill their fields and metatable without GC transitions: only their creation may
    // collect, and so run finalisers that call back into managed code.
    [Fact]
    public void PushedTablesSurviveCollectionsThatRunManagedFinalisers()
    {
        _vm.RunString("""
            finalised = 0
            function churn()
              for i = 1, 200 do
                local p = newproxy(true)
                getmetatable(p).__gc = function() finalised = finalised + Calc.Add(1, 0) end
              end
            end
            """);
        for (int i = 0; i < 3000; i++)
        {
            _vm.SetGlobal("v", ScriptValue.FromObject(new Quaternion(i, 1, 2, 3)));
            if (i % 10 == 0)
                _vm.RunString("churn()");
        }
        Assert.Equal("2999 1 2 3", _vm.Eval("return v.x .. ' ' .. v.y .. ' ' .. v.z .. ' ' .. v.w").AsString);
        Assert.True(_vm.Eval("return finalised").AsNumber > 0);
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

/// <summary>The cases of <see cref="ValueTableTest"/> where bound functions keep their Lua error wrappers.</summary>
[Collection(Host.SafePointCollection.Name)]
public sealed class ValueTableTestWithWrappers() : ValueTableTest(trampolines: false);
