#if DEBUG
using Scripting.Native;
using Scripting.Tests.Fixtures;
using Scripting.Tests.Support;

namespace Scripting.Tests.Binding;

/// <summary>Debug builds check on exit that callbacks and entry points leave the Lua stack as they should.</summary>
[Collection(Name)]
public class StackGuardTest : IDisposable
{
    // Leaky's state is one static: the two modes' classes take turns.
    internal const string Name = "stack guard";

    private readonly ScriptVM _vm;

    public StackGuardTest() : this(trampolines: true) { }

    /// <summary>The same cases with bound functions behind error trampolines or behind their Lua wrappers.</summary>
    protected StackGuardTest(bool trampolines) => _vm = TestVM.Start(options: new ScriptVMOptions { ErrorTrampolines = trampolines });

    public void Dispose()
    {
        _vm.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void ACallbackThatLeavesAValueBehindFailsNamingTheMember()
    {
        Leaky.State = _vm.State;
        _vm.AssertBalanced(() =>
        {
            var e = Assert.Throws<ScriptException>(() => _vm.RunString("Leaky.Push()"));
            Assert.Contains("Leaky.Push: stack guard: the callback left 1 values on the Lua stack, where its 0 arguments and 0 results belong", e.ScriptMessage);
        });
    }

    [Fact]
    public void AnEntryPointThatLeavesTheStackWrongThrowsNamingIt()
    {
        // A delegate hook that pushes and never pops: the entry point that called it is named.
        _vm.DelegateHook = (_, f) =>
        {
            LuaNative.lua_pushnil(_vm.State);
            return new Action(() => f.Call());
        };
        using var f = _vm.Compile("return 1"u8, "=f");
        nint L = _vm.State;
        int top = LuaNative.lua_gettop(L);
        f.Push(L);
        var e = Assert.Throws<InvalidOperationException>(() => _vm.Delegates.ToDelegate<Action>(L, -1));
        Assert.Equal($"stack guard: DelegateConverter.ToDelegate left the Lua stack at {top + 2}, where it must be {top + 1}", e.Message);
        LuaNative.lua_settop(L, top);
    }
}

/// <summary>The cases of <see cref="StackGuardTest"/> where bound functions keep their Lua error wrappers.</summary>
[Collection(StackGuardTest.Name)]
public sealed class StackGuardTestWithWrappers() : StackGuardTest(trampolines: false);
#endif
