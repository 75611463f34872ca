using static Scripting.Native.LuaNative;

namespace Scripting.Tests.Support;

/// <summary>Builds VMs for tests: prepared, generated bindings registered, base scripts read, initialized.</summary>
public static class TestVM
{
    /// <summary>A running VM with the bindings of this test assembly.</summary>
    public static ScriptVM Start(TestScripts? scripts = null, ScriptVMOptions? options = null, bool bindings = true)
    {
        Generated.ScriptBindings.RegisterDelegateBuilders();
        var vm = ScriptVM.Prepare(options);
        vm.BeginPreload();
        if (bindings)
            Generated.ScriptBindings.Register(vm);
        vm.EndPreload();
        vm.ScriptReader = (scripts ?? new TestScripts()).Read;
        vm.Initialize();
        return vm;
    }

    /// <summary>Runs a chunk and returns its first result.</summary>
    public static ScriptValue Eval(this ScriptVM vm, string source)
    {
        using var f = vm.Compile(System.Text.Encoding.UTF8.GetBytes(source), "=test");
        return f.Call();
    }

    /// <summary>Asserts that a chunk leaves the stack as it found it.</summary>
    public static void AssertBalanced(this ScriptVM vm, Action action)
    {
        int before = lua_gettop(vm.State);
        action();
        Assert.Equal(before, lua_gettop(vm.State));
    }
}
