using Scripting.Tests.Support;

namespace Scripting.Tests.Host;

/// <summary>LuaJIT has one sampling profiler per process, and only the VM that has it brings compiled loops to safe points.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SafePointCollection
{
    public const string Name = "safe points";
}

/// <summary>A call that does not return, or holds too much memory: it gets an error at a safe point and the VM goes on.</summary>
[Collection(SafePointCollection.Name)]
public sealed class WatchdogTest
{
    [Theory]
    [InlineData("local n = 0 while true do n = n + 1 end", "interpreted", true)]
    [InlineData("local function step(n) return n + 1 end local n = 0 while true do n = step(n) end", "compiled", false)]
    public void AnEndlessLoopIsInterruptedWithAnErrorNamingTheCall(string loop, string label, bool interpreted)
    {
        var warnings = new List<string>();
        using var vm = TestVM.Start(options: new ScriptVMOptions { WatchdogSeconds = 0.2, Warning = w => { lock (warnings) warnings.Add(w); } });
        Assert.True(vm.HasSafePoints);
        vm.RunString($"function stuck() {(interpreted ? "jit.off(stuck, true)" : "")} {loop} end");
        vm.CallLabel = label;
        var e = Assert.Throws<ScriptException>(() => vm.CallGlobal("stuck"));
        Assert.StartsWith($"'{label}' was interrupted after 0.", e.Message);
        Assert.True(e.Traceback?.Contains("string:1: in function", StringComparison.Ordinal), e.Traceback);
        lock (warnings)
            Assert.Contains(warnings, w => w.StartsWith($"scripting: '{label}' has run for more than 0.2 s", StringComparison.Ordinal));
        // The hook is off again: later calls run to their end.
        Assert.Equal(3, vm.Eval("local n = 0 for i = 1, 1e5 do n = n + 1 end return 3").AsNumber);
    }

    [Fact]
    public void ACompiledLoopWithoutSafePointsIsNamedThenReportedStuckThenInterruptedWhenItLeavesItsMachineCode()
    {
        var errors = new List<string>();
        var stuck = new List<string>();
        using var first = TestVM.Start(options: new ScriptVMOptions { WatchdogSeconds = 10 });
        using var vm = TestVM.Start(options: new ScriptVMOptions
        {
            WatchdogSeconds = 0.05,
            Warning = _ => { },
            Error = w => { lock (errors) errors.Add(w); },
            Stuck = w => { lock (stuck) stuck.Add(w); },
        });
        Assert.True(first.HasSafePoints);
        Assert.False(vm.HasSafePoints);
        vm.CallLabel = "fixedUpdate";
        // Only the VM with the profiler stops a compiled loop at its calls; this one meets the hook only at its end.
        var e = Assert.Throws<ScriptException>(() => vm.Eval("local function step(n) return n + 1 end local n = 0 for i = 1, 1e9 do n = step(n) end return n"));
        Assert.StartsWith("'fixedUpdate' was interrupted after ", e.Message);
        lock (errors)
            Assert.Contains(errors, w => w.StartsWith("scripting: 'fixedUpdate' has run for ", StringComparison.Ordinal) && w.Contains("cannot be interrupted", StringComparison.Ordinal));
        lock (stuck)
            Assert.Equal("could not be interrupted; the game ends", Assert.Single(stuck).Split(" s and ")[1]);
    }

    [Fact]
    public void ACompiledLoopThatCallsNothingHasNoSafePointEvenWithTheProfiler()
    {
        var stuck = new List<string>();
        using var vm = TestVM.Start(options: new ScriptVMOptions { WatchdogSeconds = 0.05, Warning = _ => { }, Error = _ => { }, Stuck = w => { lock (stuck) stuck.Add(w); } });
        Assert.True(vm.HasSafePoints);
        var e = Assert.Throws<ScriptException>(() => vm.Eval("local n = 0 for i = 1, 1e9 do n = n + 1 end return n"));
        Assert.StartsWith("a script call was interrupted after ", e.Message);
        lock (stuck)
            Assert.StartsWith("scripting: a script call has run for ", Assert.Single(stuck));
    }

    // Compiled code that grows past the cap: a refusal inside LuaJIT's machine code can corrupt the state, so the
    // error comes at the next safe point; the collection after the call gives the memory back.
    [Theory]
    [InlineData("local t, s = {}, string.rep('x', 100) for i = 1, 1e9 do t[i] = s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i + 0.5] = i end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i } end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = 'item ' .. i end")]
    public void CompiledCodeThatGrowsPastTheCapGetsNotEnoughMemoryAndTheVmGoesOn(string grow)
    {
        const long limit = 32 * 1024 * 1024;
        using var vm = TestVM.Start(options: new ScriptVMOptions { MemoryLimit = limit });
        Assert.True(vm.HasSafePoints);
        var e = Assert.Throws<ScriptException>(() => vm.RunString(grow));
        Assert.Equal("not enough memory", e.ScriptMessage);
        Assert.True(vm.MemoryInUse < limit, $"{vm.MemoryInUse} bytes in use after the call");
        Assert.Equal(3, vm.Eval("return Calc.Add(1, 2)").AsNumber);
    }

    // A compiled loop whose only call is a bound C function: behind a trampoline that call is still the safe point
    // where the watchdog and the memory cap stop it (a loop that calls no function at all never had one).
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void ALoopThatCallsOnlyABoundFunctionStopsAtItsSafePoints(bool trampolines, bool memory)
    {
        const long limit = 32 * 1024 * 1024;
        using var vm = TestVM.Start(options: memory
            ? new ScriptVMOptions { ErrorTrampolines = trampolines, MemoryLimit = limit }
            : new ScriptVMOptions { ErrorTrampolines = trampolines, WatchdogSeconds = 0.2, Warning = _ => { }, Error = _ => { } });
        Assert.True(vm.HasSafePoints);
        var e = Assert.Throws<ScriptException>(() => vm.RunString(memory
            ? "local t = {} for i = 1, 1e9 do t[i] = Calc.Add(i, 0.5) end"
            : "local s = 0 while true do s = Calc.Add(s, 1) end"));
        if (memory)
        {
            Assert.Equal("not enough memory", e.ScriptMessage);
            Assert.True(vm.MemoryInUse < limit, $"{vm.MemoryInUse} bytes in use after the call");
        }
        else
            Assert.StartsWith("a script call was interrupted after 0.", e.ScriptMessage);
        Assert.Equal(3, vm.Eval("return Calc.Add(1, 2)").AsNumber);
    }
}
