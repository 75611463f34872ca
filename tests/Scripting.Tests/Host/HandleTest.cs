/*
 * Exercises the handles through which managed code holds Lua functions and tables. Most tests
 * share the pattern of building a value in Lua, taking a handle to it, and checking what calls or
 * field access return or throw. The handles belong to a VM, so they turn empty when it shuts down,
 * and those dropped without Dispose wait in a queue until the VM next runs.
 */
using Scripting.Tests.Support;

namespace Scripting.Tests.Host;

/// <summary>ScriptFunction and ScriptTable: calls, fields, iteration, the empty rule and release of references.</summary>
public sealed class HandleTest : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so no globals or pending handles carry over from
    /// one test to another.
    /// </summary>
    private readonly ScriptVM _vm = TestVM.Start();

    public void Dispose() => _vm.Dispose();

    [Fact]
    public void FunctionsTakeArgumentsAndReturnResults()
    {
        _vm.RunString("function f(a, b, c) return a + b, c, nil, {n = a} end");
        using var f = _vm.GetGlobalFunction("f")!;
        _vm.AssertBalanced(() =>
        {
            // Call yields only the first of the four results, 1 + 2.
            Assert.Equal(3, f.Call(1, 2).AsNumber);
            var all = f.CallMulti(1, 2, "x");
            // The nil in the middle must keep its place, or the table would not be found at index
            // 3.
            Assert.Equal([ScriptValueKind.Number, ScriptValueKind.String, ScriptValueKind.Nil, ScriptValueKind.Table], all.Select(v => v.Kind));
            using var t = all[3].AsTable!;
            Assert.Equal(1, t["n"].AsNumber);
        });
    }

    [Fact]
    public void AScriptErrorComesBackWithMessageAndTraceback()
    {
        // The leading @ marks the chunk name as a file name, which Lua then shows in messages as
        // "bad.lua:1:".
        _vm.RunString("function bad() local t = nil return t.x end", "@bad.lua");
        using var f = _vm.GetGlobalFunction("bad")!;
        _vm.AssertBalanced(() =>
        {
            var e = Assert.Throws<ScriptException>(() => f.Call());
            Assert.Contains("bad.lua:1: attempt to index local 't'", e.ScriptMessage);
            Assert.True(e.Traceback?.Contains("bad.lua:1: in function") == true, e.Message);
        });
    }

    [Fact]
    public void AFieldIsCalledByNameWithoutAHandleOrManagedAllocation()
    {
        using var t = _vm.Eval("local t = {n = 0, text = 'x'} function t.add(self, k) self.n = self.n + k return self.n end return t").AsTable!;
        // The handler returns nothing for other keys, which reads as nil, and raises for 'boom'.
        // This shows that the lookup in TryBeginCall goes through metamethods.
        using var proxy = _vm.Eval("return setmetatable({}, {__index = function(_, k) if k == 'boom' then error('no ' .. k) end end})").AsTable!;
        _vm.AssertBalanced(() =>
        {
            // An absent field, a string field and a nil from __index all give false, and no End
            // follows, since no call was begun.
            Assert.False(t.TryBeginCall("missing", out _));
            Assert.False(t.TryBeginCall("text", out _));
            Assert.False(proxy.TryBeginCall("other", out _));
            Assert.Contains("no boom", Assert.Throws<ScriptException>(() => proxy.TryBeginCall("boom", out _)).ScriptMessage);
            double Add(int k)
            {
                Assert.True(t.TryBeginCall("add", out var call));
                try
                {
                    // The table goes first because add takes self as its first parameter; with k
                    // that makes the 2 arguments passed to Invoke.
                    t.Push(call.L);
                    global::Scripting.Native.LuaNative.lua_pushnumber(call.L, k);
                    call.Invoke(2, 1);
                    // The result is read before End closes the call; the finally block runs End
                    // even when Invoke throws.
                    return global::Scripting.Native.LuaNative.lua_tonumber(call.L, call.First);
                }
                finally
                {
                    call.End();
                }
            }
            // This first call stays outside the measurement, as it may allocate for one-time work
            // such as compiling the methods. The total is 2 + 100 * 1 = 102.
            Assert.Equal(2, Add(2));
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                Add(1);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal(102, t["n"].AsNumber);
        });
    }

    [Fact]
    public void TablesReadWriteAndIterate()
    {
        using var t = _vm.NewTable();
        t["name"] = "box";
        t[1] = 10;
        t[2] = true;
        Assert.Equal(2, t.Length);
        // Lua does not define the order of iteration, so the pairs are compared as a dictionary,
        // with the number key 1 as "1".
        var pairs = t.Pairs().ToDictionary(p => p.Key.ToString(), p => p.Value.ToString());
        Assert.Equal(new Dictionary<string, string> { ["1"] = "10", ["2"] = "true", ["name"] = "box" }, pairs);
        _vm.SetGlobal("t", t);
        Assert.Equal("box10", _vm.Eval("return t.name .. t[1]").AsString);
    }

    [Fact]
    public void MetamethodErrorsInTableAccessAreScriptExceptions()
    {
        // The table is empty, so reading or writing "x" must reach the handlers, which both raise.
        using var t = _vm.Eval("return setmetatable({}, {__index = function() error('no such key') end, __newindex = function() error('read only') end})").AsTable!;
        Assert.Contains("no such key", Assert.Throws<ScriptException>(() => t.Get("x")).ScriptMessage);
        Assert.Contains("read only", Assert.Throws<ScriptException>(() => t.Set("x", 1)).ScriptMessage);
        Assert.Throws<ArgumentException>(() => _vm.NewTable().Set(ScriptValue.Nil, 1));
    }

    [Fact]
    public void HandlesAreEmptyWhenNullDisposedOrTheVMIsClosed()
    {
        // Uses a VM of its own, because the test shuts it down while handles are still open.
        var vm = TestVM.Start();
        var f = vm.Compile("return 1"u8, "=one");
        var t = vm.NewTable();
        var disposed = vm.NewTable();
        disposed.Dispose();
        Assert.Equal([true, false, false, true], new[] { ScriptHandle.IsEmpty(null), ScriptHandle.IsEmpty(f), ScriptHandle.IsEmpty(t), ScriptHandle.IsEmpty(disposed) });
        vm.Shutdown();
        Assert.True(ScriptHandle.IsEmpty(f) && ScriptHandle.IsEmpty(t));
        Assert.Throws<ObjectDisposedException>(() => f.Call());
        // Disposing a handle after its VM has closed must not throw.
        f.Dispose();
    }

    [Fact]
    public void DroppedHandlesAreReleasedOnTheVMThread()
    {
        CreateAndDrop(_vm, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers only queue the 50 references; the next run on the VM's thread releases
        // them.
        Assert.Equal(50, _vm.Handles.Pending);
        _vm.RunString("return 1");
        Assert.Equal(0, _vm.Handles.Pending);
    }

    [Fact]
    public void DelegatesCallTheScriptFunction()
    {
        using var f = _vm.Compile("return function(x) return x + 1 end"u8, "=inc").Call().AsFunction!;
        var d = (Func<int, int>)ScriptDelegates.Create(typeof(Func<int, int>), f);
        Assert.Equal(42, d(41));
    }

    /// <summary>
    /// Creates the handles in a method of its own, so that no local of the test keeps one reachable
    /// during the collection.
    /// </summary>
    private static void CreateAndDrop(ScriptVM vm, int count)
    {
        for (int i = 0; i < count; i++)
            _ = vm.NewTable();
    }
}
