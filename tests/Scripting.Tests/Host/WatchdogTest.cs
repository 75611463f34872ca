using Scripting.Tests.Support;

namespace Scripting.Tests.Host;

/// <summary>A call that does not return: interpreted code is interrupted with an error, compiled code is named.</summary>
public sealed class WatchdogTest
{
    [Fact]
    public void AnInterpretedEndlessLoopIsInterruptedWithAnErrorNamingTheCall()
    {
        var warnings = new List<string>();
        using var vm = TestVM.Start(options: new ScriptVMOptions { WatchdogSeconds = 0.2, Warning = w => { lock (warnings) warnings.Add(w); } });
        vm.RunString("function stuck() jit.off(stuck, true) local n = 0 while true do n = n + 1 end end");
        vm.CallLabel = "update";
        var e = Assert.Throws<ScriptException>(() => vm.CallGlobal("stuck"));
        Assert.StartsWith("'update' was interrupted after 0.", e.Message);
        Assert.True(e.Traceback?.Contains("string:1: in function", StringComparison.Ordinal), e.Traceback);
        lock (warnings)
            Assert.Contains(warnings, w => w.StartsWith("scripting: 'update' has run for more than 0.2 s", StringComparison.Ordinal));
        // The hook is off again: later calls run to their end.
        Assert.Equal(3, vm.Eval("local n = 0 for i = 1, 1e6 do n = n + 1 end return 3").AsNumber);
    }

    [Fact]
    public void ACompiledLoopThatCannotBeInterruptedIsNamedAndRunsToItsEnd()
    {
        var errors = new List<string>();
        using var vm = TestVM.Start(options: new ScriptVMOptions { WatchdogSeconds = 0.05, Warning = _ => { }, Error = w => { lock (errors) errors.Add(w); } });
        vm.CallLabel = "fixedUpdate";
        // A hot loop of plain arithmetic is compiled long before the watchdog looks, and never meets the hook.
        Assert.True(vm.Eval("local n = 0 for i = 1, 3e8 do n = n + i % 7 end return n").AsNumber > 0);
        lock (errors)
            Assert.Contains(errors, w => w.StartsWith("scripting: 'fixedUpdate' has run for ", StringComparison.Ordinal) && w.Contains("cannot be interrupted", StringComparison.Ordinal));
    }
}
