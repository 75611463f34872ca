using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Scripting.Native.LuaNative;

namespace Bench.ScriptLayer;

/// <summary>
/// Hand-written C functions: the floor each bound member is measured against. They do the same work with no
/// overload choice, no error protocol and no type checks.
/// </summary>
// SAFETY: its pointers are Lua strings read while their stack slot holds them, pinned UTF-8 literals passed to calls
// that copy them, and userdata blocks the benchmark made to hold one GCHandle.
internal static unsafe class BareFunctions
{
    /// <summary>Registry reference of the userdata that BareSelf pushes.</summary>
    internal static int SelfRef;

    /// <summary>Address of the interned key "Value", which the benchmark keeps referenced for the run.</summary>
    internal static void* ValueKey;

    /// <summary>Registry reference of the Vector3 metatable for BareOffset's results.</summary>
    internal static int Vector3MetaRef;

    // (a, b) -> a + b with ordinary transitions.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Add(nint L)
    {
        BareLua.lua_pushnumber(L, BareLua.lua_tonumber(L, 1) + BareLua.lua_tonumber(L, 2));
        return 1;
    }

    // (a, b) -> a + b with the transitions suppressed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int AddSuppressed(nint L)
    {
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    // (a, b) -> a + b with the transitions suppressed and the checks any binding of the C API must make: the
    // argument count and each argument's type, one crossing each, as the generated function does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int AddChecked(nint L)
    {
        if (lua_gettop(L) != 2 || lua_type(L, 1) != LUA_TNUMBER || lua_type(L, 2) != LUA_TNUMBER)
            return 0;
        lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
        return 1;
    }

    // The target of the FFI baseline: a C function pointer that LuaJIT's FFI calls directly.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static double FfiAdd(double a, double b) => a + b;

    // obj:Add(a, b) on a userdata that holds a GCHandle of the target.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int InstanceAdd(nint L)
    {
        var target = Target(L);
        BareLua.lua_pushnumber(L, target.Add(BareLua.lua_tonumber(L, 2), BareLua.lua_tonumber(L, 3)));
        return 1;
    }

    // __index for obj.Value: compares the key and reads the property.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Index(nint L)
    {
        nuint length;
        byte* key = lua_tolstring(L, 2, &length);
        if (new ReadOnlySpan<byte>(key, (int)length).SequenceEqual("Value"u8))
        {
            BareLua.lua_pushnumber(L, Target(L).Value);
            return 1;
        }
        // Methods live in the metatable's method table, passed as upvalue 1.
        lua_pushvalue(L, 2);
        lua_rawget(L, lua_upvalueindex(1));
        return 1;
    }

    // __newindex for obj.Value = x.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int NewIndex(nint L)
    {
        Target(L).Value = BareLua.lua_tonumber(L, 3);
        return 0;
    }

    // The setter of Value with what any binding must check: that argument 1 is a userdata of the binding's size and
    // the value a number. Called by a Lua __newindex that looks it up by key, as the bound setters are.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int SetChecked(nint L)
    {
        void* block = UserdataOfSize(L, 1, 8);
        if (block == null || lua_type(L, 2) != LUA_TNUMBER)
            return 0;
        TargetOf(block).Value = lua_tonumber(L, 2);
        return 0;
    }

    // __newindex itself as a checked C function: the key is told by its interned string's address, then the same
    // checks as SetChecked. What a set costs when the metamethod needs no Lua around it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int NewIndexChecked(nint L)
    {
        void* block = UserdataOfSize(L, 1, 8);
        if (block == null || lua_topointer(L, 2) != ValueKey || lua_type(L, 3) != LUA_TNUMBER)
            return 0;
        TargetOf(block).Value = lua_tonumber(L, 3);
        return 0;
    }

    // obj:Self() pushes the one userdata of the target from the registry.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Self(nint L)
    {
        BareLua.lua_rawgeti(L, LUA_REGISTRYINDEX, SelfRef);
        return 1;
    }

    // obj:Self() with what any binding must do: check the argument count and that the argument is a userdata of
    // the binding's size, and push the object's one userdata from a weak cache (its upvalue), which may have lost it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int SelfChecked(nint L) => PushSelf(L, lua_upvalueindex(1));

    // SelfChecked as a function the VM pushed behind its error trampoline, whose second upvalue is the weak cache.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int SelfCheckedTrampolined(nint L) => PushSelf(L, lua_upvalueindex(2));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int PushSelf(nint L, int cache)
    {
        if (lua_gettop(L) != 1 || !IsUserdataOfSize(L, 1, 8))
            return 0;
        lua_rawgeti(L, cache, 1);
        if (lua_type(L, -1) != LUA_TUSERDATA)
            return 0;
        return 1;
    }

    // Offset(v) -> a new Vector3 table, read and built with plain field access.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Offset(nint L)
    {
        var v = new Vector3(Field(L, "x"u8), Field(L, "y"u8), Field(L, "z"u8));
        var r = BenchTarget.Offset(v);
        lua_createtable(L, 0, 3);
        SetField(L, "x"u8, r.X);
        SetField(L, "y"u8, r.Y);
        SetField(L, "z"u8, r.Z);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Vector3MetaRef);
        lua_setmetatable(L, -2);
        return 1;
    }

    // Length(s) -> the string's length in UTF-16 units, as the bound member computes it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Length(nint L)
    {
        nuint length;
        byte* p = lua_tolstring(L, 1, &length);
        BareLua.lua_pushnumber(L, BenchTarget.Length(Encoding.UTF8.GetString(p, (int)length)));
        return 1;
    }

    private static BenchTarget Target(nint L)
        // The userdata block holds the GCHandle that the benchmark allocated and keeps for the run.
        => (BenchTarget)GCHandle.FromIntPtr(*(nint*)BareLua.lua_touserdata(L, 1)).Target!;

    private static BenchTarget TargetOf(void* block)
        // The block holds the GCHandle that the benchmark allocated and keeps for the run.
        => (BenchTarget)GCHandle.FromIntPtr(*(nint*)block).Target!;

    private static float Field(nint L, ReadOnlySpan<byte> key)
    {
        // UTF-8 literals are stored with a terminating zero after their last byte.
        fixed (byte* k = key)
            lua_getfield(L, 1, k);
        float value = (float)lua_tonumber(L, -1);
        lua_pop(L, 1);
        return value;
    }

    private static void SetField(nint L, ReadOnlySpan<byte> key, float value)
    {
        lua_pushnumber(L, value);
        // UTF-8 literals are stored with a terminating zero after their last byte.
        fixed (byte* k = key)
            lua_setfield(L, -2, k);
    }
}
