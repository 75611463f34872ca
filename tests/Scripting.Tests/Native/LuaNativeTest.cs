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
