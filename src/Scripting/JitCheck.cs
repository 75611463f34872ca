using System.Globalization;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// The VM-start check that LuaJIT's compiler got its machine-code memory. Where it did not, the VM runs on the
/// interpreter with one warning: a compiler that keeps failing to allocate is far slower than none.
/// </summary>
internal static class JitCheck
{
    // A hot loop that any working JIT compiles; then look for the trace it made.
    private const string Probe = """
        local jit = jit
        if not jit or not jit.status() then return "off" end
        local ok, util = pcall(require, "jit.util")
        if not ok then return "unknown" end
        local x = 0
        for i = 1, 2000 do x = x + i % 7 end
        for n = 1, 32 do if util.traceinfo(n) then return "compiled" end end
        return "failed"
        """;

    /// <summary>Runs the check on a VM and returns whether the JIT stays on.</summary>
    internal static bool Run(ScriptVM vm, bool enabled)
    {
        nint L = vm.State;
        if (!enabled)
            return IsOn(vm);
        if (Native.JitMemory.FreeShareAroundLibrary() is double free && free < Native.JitMemory.MinimumFreeShare)
        {
            FallBack(vm, $"only {free.ToString("P1", CultureInfo.InvariantCulture)} of the memory within reach of LuaJIT's library is free");
            return false;
        }
        int top = lua_gettop(L);
        vm.Load(System.Text.Encoding.UTF8.GetBytes(Probe), "=jit check");
        vm.Call(0, 1);
        string verdict = ToStringValue(L, -1) ?? "unknown";
        lua_settop(L, top);
        if (verdict == "failed")
        {
            FallBack(vm, "a hot loop did not compile");
            return false;
        }
        return verdict != "off";
    }

    private static bool IsOn(ScriptVM vm)
    {
        nint L = vm.State;
        int top = lua_gettop(L);
        vm.Load("return jit and jit.status() or false"u8, "=jit status");
        vm.Call(0, 1);
        bool on = lua_toboolean(L, -1) != 0;
        lua_settop(L, top);
        return on;
    }

    private static void FallBack(ScriptVM vm, string why)
    {
        luaJIT_setmode(vm.State, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF);
        luaJIT_setmode(vm.State, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_FLUSH);
        vm.WarnOnce($"LuaJIT's compiler has no machine-code memory ({why}); scripts run on the interpreter. "
            + $"Loading the library before the .NET runtime starts (LD_PRELOAD={LuaPreload.LibraryPath() ?? "libluajit-5.1.so.2"}) avoids this.");
    }
}
