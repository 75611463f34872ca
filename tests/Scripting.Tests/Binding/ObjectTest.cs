/*
 * Checks what scripts see when C# objects, collections and value types cross into Lua, and when
 * the VM lets go of them. Each case gets a new VM with a new shelf, so writes made by one script
 * cannot disturb the next. The theories run one-line scripts and compare the printed result or the
 * error text. The facts below them cover identity: one object has one userdata while scripts hold
 * it, whichever way it was pushed, and that userdata is released by collection. The derived class
 * at the end reruns everything with Lua wrappers in place of trampolines.
 */
using Scripting.Tests.Support;
using static Scripting.Native.LuaNative;

namespace Scripting.Tests.Binding;

/// <summary>How C# objects, collections, records and value types cross.</summary>
public class ObjectTest : IDisposable
{
    private readonly ScriptVM _vm;

    public ObjectTest() : this(trampolines: true) { }

    /// <summary>The same cases with bound functions behind error trampolines or behind their Lua wrappers.</summary>
    protected ObjectTest(bool trampolines)
    {
        _vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });
        _vm.SetGlobal("shelf", ScriptValue.FromObject(new Fixtures.Shelf()));
    }

    public void Dispose()
    {
        _vm.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Several results show what is copied. A Sample read from the array is a copy, so setting its
    /// Finger to 99 leaves the array's at 1, while a write to Numbers goes through: 35 includes the
    /// 5 just stored. Keys builds a new table on each read, and the script sorts it so that the
    /// result does not hang on dictionary order. Assigning nil to an entry removes it. Two values
    /// from Make(3) are distinct userdata that still compare equal.
    /// </summary>
    [Theory]
    [InlineData("return shelf.Samples == shelf.Samples and rawequal(shelf.Samples, shelf.Samples)", "true")]
    [InlineData("return #shelf.Samples .. ',' .. shelf.Samples.Count", "2,2")]
    [InlineData("return shelf.Samples[0].Finger .. ',' .. shelf.Samples[1].Finger", "1,7")]
    [InlineData("return shelf.Samples[0].Position.y", "3")]
    [InlineData("return shelf.Samples[0]:Describe()", "1@2,3")]
    [InlineData("local s = shelf.Samples[0] s.Finger = 99 return s.Finger .. ',' .. shelf.Samples[0].Finger", "99,1")]
    [InlineData("local n = shelf.Numbers n[2] = 5 return n[0] + n[1] + n[2] .. ',' .. #n", "35,3")]
    [InlineData("return shelf:Total({1, 2, 3}) + shelf:Total(shelf.Numbers)", "66")]
    [InlineData("local m = shelf.ByFinger return m[9].Finger .. ',' .. m.Count .. ',' .. #m .. ',' .. tostring(m[5]) .. ',' .. tostring(m['9']) .. ',' .. tostring(m[4.5])", "9,2,2,nil,nil,nil")]
    [InlineData("local m = shelf.ByFinger local k = m.Keys table.sort(k) return table.concat(k, ',') .. ',' .. tostring(rawequal(k, m.Keys))", "4,9,false")]
    [InlineData("local m = shelf.Scores m.bob = 5 m.ann = nil return tostring(m.ann) .. ',' .. m.bob .. ',' .. m.Count", "nil,5,1")]
    [InlineData("return shelf:Count({'a', 'b'})", "2")]
    [InlineData("return shelf:Raw('ab\\0c')", "c\0ba")]
    [InlineData("local t = shelf.Tint return getmetatable(t) == Color and t.g .. ',' .. t.a", "0.5,1")]
    [InlineData("shelf.Tint = Color.New(0, 1, 0) return shelf.Tint.g", "1")]
    [InlineData("return getmetatable(shelf.Turn) == Quaternion and shelf.Turn.w", "1")]
    [InlineData("return tostring(shelf.Maybe)", "nil")]
    [InlineData("shelf.Maybe = 4 return shelf.Maybe", "4")]
    [InlineData("return shelf:Kind(1) .. shelf:Kind('s') .. shelf:Kind(true) .. shelf:Kind(nil)", "DoubleStringBooleannull")]
    [InlineData("return shelf:Kind(Vector3.New(1, 2, 3)) .. shelf:Kind({}) .. shelf:Kind(print)", "Vector3ScriptTableScriptFunction")]
    [InlineData("local a, b = shelf:Make(3), shelf:Make(3) return tostring(rawequal(a, b)) .. ',' .. tostring(a == b)", "false,true")]
    public void ValuesCrossAsDocumented(string chunk, string expected)
        => Assert.Equal(expected, _vm.Eval(chunk).ToString());

    /// <summary>
    /// Collection indexes count from 0, so 3 is out of range for three items, but the elements of a
    /// Lua table are reported from 1, which makes 'x' element 2. Writing under the key 1.5 raises,
    /// whereas reading a dictionary with a fractional key gives nil, as a case above shows.
    /// </summary>
    [Theory]
    [InlineData("return shelf.Numbers[3]", "int[]: index 3 is out of range (count 3, indexes from 0)")]
    [InlineData("return shelf.Samples[-1]", "index -1 is out of range")]
    [InlineData("return shelf:Total({1, 'x'})", "element 2 of the table is not number")]
    [InlineData("shelf.Numbers[0] = 'x'", "int[]: parameter 'value' expects number")]
    [InlineData("shelf.ByFinger[1.5] = shelf.ByFinger[4]", "Dictionary<int, Sample>: parameter 'key' expects number")]
    [InlineData("shelf.Scores.x = 'high'", "Dictionary<string, double>: parameter 'value' expects number")]
    [InlineData("shelf.Fixed.a = 2", "IReadOnlyDictionary<string, int> is read-only")]
    public void CollectionMisuseIsAScriptError(string chunk, string expected)
    {
        var e = Assert.Throws<ScriptException>(() => _vm.RunString(chunk));
        Assert.Contains(expected, e.ScriptMessage);
    }

    [Fact]
    public void PushingAnObjectTwiceGivesTheSameValueAndGcReleasesIt()
    {
        var counter = new Fixtures.Counter();
        int before = _vm.Values.ObjectCount;
        // The object goes in as two separate arguments, so the script can compare the two pushes
        // with rawequal, which no __eq metamethod can influence.
        using (var check = _vm.Compile("local a, b = ... return rawequal(a, b)"u8, "=same"))
            Assert.True(check.Call(ScriptValue.FromObject(counter), ScriptValue.FromObject(counter)).AsBoolean);
        // One more, not two: both pushes share a single entry.
        Assert.Equal(before + 1, _vm.Values.ObjectCount);
        _vm.RunString("collectgarbage() collectgarbage()");
        // The C# local does not keep the entry alive; only references from Lua count, and the
        // script's locals are gone.
        Assert.Equal(before, _vm.Values.ObjectCount);
    }

    [Fact]
    public void AnObjectAMemberReturnsKeepsItsUserdataUntilScriptsLetItGo()
    {
        // Clears leftovers of the setup first; if they were collected later, the final count would
        // fall below the baseline.
        _vm.RunString("collectgarbage() collectgarbage()");
        int before = _vm.Values.ObjectCount;
        // The local a holds the userdata between the two reads, so the second must find it and not
        // make another.
        Assert.True(_vm.Eval("local a = shelf.Samples return rawequal(a, shelf.Samples)").AsBoolean);
        Assert.Equal(before + 1, _vm.Values.ObjectCount);
        _vm.RunString("collectgarbage() collectgarbage()");
        Assert.Equal(before, _vm.Values.ObjectCount);
        // Pushed again once the old userdata is gone: a new one, which works as the first did.
        Assert.Equal("2,1", _vm.Eval("local a = shelf.Samples return #a .. ',' .. a[0].Finger").ToString());
    }

    /// <summary>
    /// The function is pushed with no upvalues, so it has no cache at hand when it pushes the
    /// object. It must still arrive at the userdata already stored in kept, not at a second one for
    /// the same Counter.
    /// </summary>
    [Fact]
    // SAFETY: pushes a fixture's [UnmanagedCallersOnly] static, which lives for the process.
    public unsafe void AFunctionWithoutTheCacheAmongItsUpvaluesStillPushesTheOneUserdata()
    {
        var counter = new Fixtures.Counter();
        // Pushed before the function runs, so that there is an existing userdata to be found.
        _vm.SetGlobal("kept", ScriptValue.FromObject(counter));
        (Fixtures.NativeFunctions.HeldVM, Fixtures.NativeFunctions.Held) = (_vm, counter);
        lua_pushcclosure(_vm.State, Fixtures.NativeFunctions.PushHeld, 0);
        RawSetGlobal(_vm.State, "held");
        Assert.True(_vm.Eval("return rawequal(held(), kept) and held().Value == 0").AsBoolean);
    }

    /// <summary>
    /// Being userdata is not enough to pass as a Counter. One case has a metatable of its own and
    /// the others pass a forged value made from a real Counter; each must get the ordinary
    /// wrong-argument error.
    /// </summary>
    [Theory]
    [InlineData("Counter.Add(newproxy(true), 1)")]
    [InlineData("Counter.Add(forged(Counter.New()), 1)")]
    [InlineData("Counter.Self(forged(Counter.New()))")]
    // SAFETY: registers a fixture's [UnmanagedCallersOnly] static, which lives for the process.
    public unsafe void ForeignUserdataIsNotMistakenForAnObject(string chunk)
    {
        // Registered on this VM before the chunk runs, since two of the three chunks call it by
        // name.
        _vm.RegisterFunction("forged", Fixtures.NativeFunctions.ForgedObject);
        var e = Assert.Throws<ScriptException>(() => _vm.RunString(chunk));
        Assert.Contains("needs a Counter as its first argument", e.ScriptMessage);
    }

    /// <summary>
    /// Several VMs are open at once while another has come and gone, and each member call must
    /// still reach the VM that its script runs in.
    /// </summary>
    [Fact]
    public void MembersFindTheirOwnVMWhileOthersOpenAndClose()
    {
        using var second = TestVM.Start();
        TestVM.Start().Dispose();
        // Takes the place the closed one left.
        using var fourth = TestVM.Start();
        // The counters start at 1, 2 and 3, so a value read from the wrong VM can be told apart.
        var vms = new[] { _vm, second, fourth };
        for (int i = 0; i < vms.Length; i++)
            vms[i].SetGlobal("c", ScriptValue.FromObject(new Fixtures.Counter(i + 1)));
        // A separate loop, so that all the counters are in place before the first script runs. The
        // results are 11, 12 and 13; if Self returned a different userdata, the script would give
        // false and not a number.
        for (int i = 0; i < vms.Length; i++)
            Assert.Equal(i + 11.0, vms[i].Eval("c.Value = c.Value + 10 return rawequal(c:Self(), c) and c:Self().Value").AsNumber);
    }
}

/// <summary>The cases of <see cref="ObjectTest"/> where bound functions keep their Lua error wrappers.</summary>
public sealed class ObjectTestWithWrappers() : ObjectTest(trampolines: false);
