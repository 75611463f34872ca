/*
 * Starts two VMs with the same setup, one with error trampolines and one with Lua wrappers, and
 * uses the wrapped one as the reference for the other. The tests look at the function values
 * themselves, compare whole error messages between the two VMs, and check that each VM still works
 * after errors deep in a call chain. Start adds the extra functions and globals that the scripts
 * rely on, so both VMs must be built through it. The last two tests prepare a VM of their own step
 * by step, because they need Lua to run while the preload is still open.
 */
using System.Globalization;
using Scripting.Binding;
using Scripting.Native;
using Scripting.Tests.Fixtures;
using Scripting.Tests.Support;
using static Scripting.Native.LuaNative;

namespace Scripting.Tests.Binding;

/// <summary>
/// Bound functions called bare behind native error trampolines raise what their Lua wrappers raised, at the same
/// script position, and leave the VM as whole as the wrappers did.
/// </summary>
public sealed class ErrorTrampolineTest : IDisposable
{
    private readonly ScriptVM _bare = Start(trampolines: true);
    private readonly ScriptVM _wrapped = Start(trampolines: false);

    public void Dispose()
    {
        _bare.Dispose();
        _wrapped.Dispose();
    }

    private static ScriptVM Start(bool trampolines)
    {
        var vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });
        vm.RegisterModule("BitLike", [new ScriptNativeFunction("Checked", NativeFunctions.Checked, ReportsErrors: true)]);
        // SAFETY: Scale is the address of an [UnmanagedCallersOnly] static with the lua_CFunction signature.
        unsafe
        {
            vm.Classes.AddFunction("Counter", "Scale", NativeFunctions.Scale, 1);
        }
        // Destroyed before scripts see it, so that a plain read such as gone.Name is enough to
        // raise the error.
        var gone = new Thing();
        gone.Destroy();
        vm.SetGlobal("gone", ScriptValue.FromObject(gone));
        vm.SetGlobal("shelf", ScriptValue.FromObject(new Shelf()));
        return vm;
    }

    /// <summary>
    /// Looks at the raw function value behind each name. With trampolines the table field holds a C
    /// function whose code lies in memory that can be executed but not written; with wrappers it
    /// holds a Lua function.
    /// </summary>
    [Theory]
    [InlineData("Calc.Fail")]
    [InlineData("Counter.New")]
    [InlineData("Counter.Add")]
    [InlineData("BitLike.Checked")]
    [InlineData("Counter.Scale")]
    public void BoundFunctionsAreBareCFunctionsInPagesThatCanRunButNotBeWritten(string member)
    {
        // Asking for trampolines only has an effect where they are supported. Elsewhere the flag
        // must read false, and the test ends before it touches the Linux memory map.
        Assert.Equal(ErrorTrampolines.Supported, _bare.HasErrorTrampolines);
        Assert.False(_wrapped.HasErrorTrampolines);
        if (!ErrorTrampolines.Supported)
            return;
        nint L = _bare.State;
        _bare.AssertBalanced(() =>
        {
            // "Calc.Fail" splits into the global table "Calc" and its field "Fail".
            var (table, name) = (member.Split('.')[0], member.Split('.')[1]);
            RawGetGlobal(L, table);
            RawGetField(L, -1, name);
            Assert.Equal(1, lua_iscfunction(L, -1));
            // The letters mean readable, not writable, executable and private; a page left
            // writable would read "rwxp".
            Assert.Equal("r-xp", PermissionsAt(lua_tocfunction(L, -1)));
            // Removes the table and the function pushed above, so that the stack ends at the
            // height it started from.
            lua_pop(L, 2);
        });
        _wrapped.AssertBalanced(() =>
        {
            nint W = _wrapped.State;
            RawGetGlobal(W, member.Split('.')[0]);
            RawGetField(W, -1, member.Split('.')[1]);
            // Zero here means a Lua function, which shows that the two VMs really differ and that
            // the comparisons in the other tests are between two mechanisms.
            Assert.Equal(0, lua_iscfunction(W, -1));
            lua_pop(W, 2);
        });
    }

    // The permissions of the mapping that holds an address, from the process's memory map.
    private static string PermissionsAt(nint address)
    {
        // Each line starts with a hexadecimal range and its permissions, as in "1000-2000 r-xp".
        // The end is exclusive: address 1000 belongs to that line, 2000 to a later mapping if any.
        // An address in no range gives "unmapped", which fails the caller's comparison with
        // readable text.
        foreach (var line in File.ReadAllLines("/proc/self/maps"))
        {
            var range = line.Split(' ')[0].Split('-');
            ulong start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            ulong end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if ((ulong)address >= start && (ulong)address < end)
                return line.Split(' ')[1];
        }
        return "unmapped";
    }

    [Theory]
    [InlineData("Calc.Fail('x')", "probe.lua:1: Calc.Fail: x (InvalidOperationException)")]
    [InlineData("local function f() return Calc.Fail('tail') end\nf()", "probe.lua:2: Calc.Fail: tail")]
    [InlineData("local c = Counter.New()\nc:Add('x')", "probe.lua:2: Counter.Add: no overload takes (")]
    [InlineData("Counter.Add(5)", "probe.lua:1: Counter.Add: needs a Counter")]
    [InlineData("Counter.New().Value = 'x'", "probe.lua:1: Counter.Value: parameter 'value' expects number")]
    [InlineData("local n = gone.Name", "probe.lua:1: Thing.Name: the object has been destroyed")]
    [InlineData("Calc.Scale = 'x'", "probe.lua:1: Calc.Scale: parameter 'value' expects")]
    [InlineData("Counter('x', 'y')", "probe.lua:1: Counter.New: no overload takes (string, string)")]
    [InlineData("local ok, e = pcall(Calc.Fail, 'p') error(e, 0)", "Calc.Fail: p")]
    [InlineData("local ok, e = pcall(Counter.New, {}) error(e, 0)", "Counter.New: no overload takes (table)")]
    [InlineData("local co = coroutine.create(function()\nCalc.Fail('co') end)\nlocal ok, e = coroutine.resume(co) error(e, 0)", "probe.lua:2: Calc.Fail: co")]
    [InlineData("coroutine.wrap(function() local c = Counter.New() c.Value = true end)()", "probe.lua:1: Counter.Value: parameter 'value'")]
    [InlineData("BitLike.Checked('x')", "probe.lua:1: invalid arguments to method: Checked")]
    [InlineData("Counter.Scale(1, 2)", "probe.lua:1: invalid arguments to method: Scale")]
    [InlineData("StepCounter.Scale(1, 2)", "probe.lua:1: invalid arguments to method: Scale")]
    [InlineData("Direct.Fail(7)", "probe.lua:1: Direct.Fail: code 7")]
    [InlineData("Direct.Fail('seven')", "probe.lua:1: Direct.Fail: no overload takes (string)")]
    [InlineData("local b = Direct.Broken", "probe.lua:1: Direct.Broken: broken")]
    [InlineData("Counter.New():Apply(function() return Calc.Fail('inner') end)", "probe.lua:1: Counter.Apply: ")]
    [InlineData("local x = shelf.Numbers[7]", "probe.lua:1: ")]
    public void ErrorsReadTheSameWithTrampolinesAndWrappers(string chunk, string expectedStart)
    {
        string bare = ErrorOf(_bare, chunk);
        Assert.StartsWith(expectedStart, bare);
        // The prefix above pins only the start; this compares the full messages, so any difference
        // in wording between the modes fails.
        Assert.Equal(ErrorOf(_wrapped, chunk), bare);
    }

    private static string ErrorOf(ScriptVM vm, string chunk)
    {
        var e = Assert.Throws<ScriptException>(() => vm.RunString(chunk, "@probe.lua"));
        return e.ScriptMessage;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnErrorRaisedDeepInALuaCallChainLeavesTheVMUsable(bool trampolines)
    {
        // One VM takes all three kinds of failure in turn, so damage left by one would show in the
        // next.
        var vm = trampolines ? _bare : _wrapped;
        vm.RunString("""
            function dive(n, how)
              if n == 0 then
                if how == 'ok' then return 0 end
                if how == 'method' then return Counter.New(1):Add('x') end
                if how == 'setter' then local c = Counter.New() c.Value = 'x' return 0 end
                return Counter.New(1):Apply(function() return Calc.Fail('deepest') end)
              end
              return 1 + dive(n - 1, how)
            end
            """, "@chain.lua");
        // The name 'callback' matches none of the script's tests and so falls through to its last
        // line, where the error passes through Apply.
        foreach (var how in new[] { "method", "setter", "callback" })
        {
            vm.AssertBalanced(() =>
            {
                var e = Assert.Throws<ScriptException>(() => vm.RunString($"dive(150, '{how}')", "@top.lua"));
                // The error arises in the chunk that defines dive, so its position names chain.lua
                // although top.lua made the call.
                Assert.StartsWith("chain.lua:", e.ScriptMessage);
                Assert.Contains("in function 'dive'", e.Traceback);
                var caught = vm.Eval($"local ok, e = pcall(dive, 150, '{how}') return tostring(ok) .. ' ' .. e").AsString;
                Assert.StartsWith("false chain.lua:", caught);
            });
            // Adding 1 on each of 150 levels to the final 0 gives 150, and Calc.Add gives 3. The
            // addition after each call also keeps dive from being a tail call, so the frames
            // really pile up.
            Assert.Equal(153, vm.Eval("return dive(150, 'ok') + Calc.Add(1, 2)").AsNumber);
        }
    }

    [Fact]
    public void AScriptRunInsideThePreloadCallsTheBindingsMadeBeforeIt()
    {
        // The steps are spelled out here because the script has to run between Register and
        // EndPreload, with the bindings in place but the preload not finished.
        using var vm = ScriptVM.Prepare();
        vm.BeginPreload();
        Generated.ScriptBindings.Register(vm);
        // Lua runs before the preload ends: the trampolines written so far must be executable by now.
        var e = Assert.Throws<ScriptException>(() => vm.RunString("Calc.Add(1, Calc.Fail('early'))", "@early.lua"));
        Assert.StartsWith("early.lua:1: Calc.Fail: early", e.ScriptMessage);
        vm.EndPreload();
        vm.ScriptReader = new TestScripts().Read;
        vm.Initialize();
        // The same bindings must still work once the preload has ended and the VM is initialised.
        Assert.Equal(3, vm.Eval("return Calc.Add(1, 2)").AsNumber);
    }

    [Fact]
    public void AFinaliserRunByACollectionInsideThePreloadCallsTheBindingsMadeBeforeIt()
    {
        using var vm = ScriptVM.Prepare();
        // The finaliser is set up before any binding exists. That works because Calc is looked up
        // as a global only when the finaliser runs, and by then Register has filled it in.
        vm.RunString("local p = newproxy(true) getmetatable(p).__gc = function() finalised = Calc.Add(1, 2) end p = nil", "@early.lua");
        vm.BeginPreload();
        Generated.ScriptBindings.Register(vm);
        // The full collection runs the finaliser, which calls a function whose trampoline was just written.
        vm.CollectGarbage();
        vm.EndPreload();
        vm.ScriptReader = new TestScripts().Read;
        vm.Initialize();
        // The global is set only by the finaliser, so 3 shows both that it ran and that its bound
        // call returned.
        Assert.Equal(3, vm.Eval("return finalised").AsNumber);
    }
}
