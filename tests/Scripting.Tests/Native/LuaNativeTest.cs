using System.Reflection;
using System.Runtime.InteropServices;
using Scripting.Native;
using Scripting.Tests.Support;
using static Scripting.Native.LuaNative;

namespace Scripting.Tests.Native;

/// <summary>The native API: which calls skip the GC transition, strings with zeros, and what is deliberately absent.</summary>
public sealed class LuaNativeTest
{
    // Calls that can neither allocate nor run a metamethod or the collector: reading values and types, the stack top,
    // moving stack slots, raw reads, and pushing numbers, booleans and nil. Not light userdata: GC64 builds intern
    // the pointer's segment, which allocates (through a managed allocator, when the VM's memory is capped).
    private static readonly HashSet<string> s_mayBeSuppressed =
    [
        "lua_gettop", "lua_settop", "lua_pushvalue", "lua_remove", "lua_insert", "lua_replace",
        "lua_type", "lua_typename", "lua_isnumber", "lua_isstring", "lua_iscfunction", "lua_rawequal",
        "lua_tonumber", "lua_tonumberx", "lua_tointeger", "lua_toboolean", "lua_touserdata", "lua_tothread", "lua_topointer",
        "lua_pushnil", "lua_pushnumber", "lua_pushinteger", "lua_pushboolean",
        "lua_rawget", "lua_rawgeti", "lua_objlen",
    ];

    private static IEnumerable<MethodInfo> Imports => typeof(LuaNative)
        .GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
        .Where(m => m.GetCustomAttribute<DllImportAttribute>() is not null);

    private static string EntryPoint(MethodInfo m) => m.GetCustomAttribute<DllImportAttribute>()!.EntryPoint ?? m.Name;

    [Fact]
    public void OnlyCallsThatCannotAllocateOrRunCodeSkipTheTransition()
    {
        var suppressed = Imports.Where(m => m.GetCustomAttribute<SuppressGCTransitionAttribute>() is not null).Select(EntryPoint).ToList();
        Assert.All(suppressed, name => Assert.Contains(name, s_mayBeSuppressed));
        var mustNot = new[] { "lua_pushlstring", "lua_pushstring", "lua_createtable", "lua_newuserdata", "lua_pcall", "lua_gc",
            "lua_tolstring", "lua_rawset", "lua_rawseti", "lua_setfield", "lua_getfield", "lua_gettable", "lua_settable",
            "lua_next", "luaL_ref", "luaL_loadbuffer", "lua_pushcclosure", "lua_setmetatable", "lua_checkstack", "lua_close",
            "lua_pushlightuserdata" };
        var normal = Imports.Where(m => m.GetCustomAttribute<SuppressGCTransitionAttribute>() is null).Select(EntryPoint).ToHashSet();
        Assert.All(mustNot, name => Assert.Contains(name, normal));
        Assert.Contains("lua_objlen", normal);
    }

    [Fact]
    public void FinalisersAndErrorsDuringBoundCallsTakeTheGuardedPath()
    {
        var errors = new List<string>();
        // A capped VM: its allocator is managed code, which a call that skips the transition must never reach.
        using var vm = TestVM.Start(options: new ScriptVMOptions { MemoryLimit = 256L << 20, Error = e => { lock (errors) errors.Add(e); } });
        // Garbage whose finalisers call back into C# and raise, made while bound calls push and read numbers and
        // strings: the collector, and so every finaliser, may only run inside the calls that keep the transition.
        double sum = vm.Eval("""
            finalised = 0
            local function junk()
              local p = newproxy(true)
              getmetatable(p).__gc = function()
                finalised = finalised + Calc.Add(1, 0)
                if finalised % 2 == 0 then error("finaliser " .. finalised) end
              end
              return p
            end
            local s = 0
            for i = 1, 20000 do
              junk()
              s = s + Calc.Add(i, 1) + Calc.Length(string.rep("x", i % 50)) + #Calc.Join(tostring(i)) + Counter.New():Move(Vector3.New(i, 0, 0)).x - i
              if i % 1000 == 0 then collectgarbage("step") end
            end
            collectgarbage()
            collectgarbage()
            return s
            """).AsNumber;
        double expected = Enumerable.Range(1, 20000).Sum(i => i + 1.0 + i % 50 + i.ToString(System.Globalization.CultureInfo.InvariantCulture).Length + 2);
        Assert.Equal(expected, sum);
        Assert.Equal(20000, vm.GetGlobal("finalised").AsNumber);
        lock (errors)
            Assert.Contains(errors, e => e.Contains("finaliser 2", StringComparison.Ordinal));
        // Errors inside bound calls come back as Lua errors, and the VM goes on.
        Assert.Equal("false boom", vm.Eval("local ok, e = pcall(Calc.Fail, 'boom') return tostring(ok) .. ' ' .. tostring(e):match('boom')").AsString);
        Assert.Equal(3, vm.Eval("return Calc.Add(1, 2)").AsNumber);
    }

    [Fact]
    public void RaisingFunctionsAreNotDeclared()
    {
        var names = Imports.Select(EntryPoint).ToHashSet();
        Assert.DoesNotContain(names, n => n is "lua_error" or "luaL_error" or "lua_call" or "lua_yield" || n.StartsWith("luaL_check", StringComparison.Ordinal));
    }

    [Fact]
    public void StringsKeepEmbeddedZerosAndUnicode()
    {
        using var vm = TestVM.Start(bindings: false);
        nint L = vm.State;
        const string text = "a\0b — 中文";
        PushString(L, text);
        Assert.Equal(text, ToStringValue(L, -1));
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), (int)lua_objlen(L, -1));
        lua_pop(L, 1);
        var big = new string('x', 5000);
        PushString(L, big);
        Assert.Equal(big, ToStringValue(L, -1));
        lua_pop(L, 1);
    }

    [Fact]
    public void TheCollectorControlsAndMemoryCountWork()
    {
        using var vm = TestVM.Start(bindings: false);
        long before = vm.MemoryInUse;
        vm.RunString("garbage = {} for i = 1, 10000 do garbage[i] = {} end");
        Assert.True(vm.MemoryInUse > before);
        vm.RunString("garbage = nil");
        lua_gc(vm.State, LUA_GCCOLLECT, 0);
        Assert.True(vm.MemoryInUse < before + 64 * 1024);
    }
}
