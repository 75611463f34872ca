using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Scripting.Tests.Fixtures;

/// <summary>Plain C functions as the host's own libraries write them.</summary>
// SAFETY: its pointers are the addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, which
// live for the process.
public static unsafe class NativeFunctions
{
    /// <summary>(a, b) -> a * b, or nil and a message; never raises.</summary>
    public static nint Multiply
    {
        get
        {
            delegate* unmanaged[Cdecl]<nint, int> f = &MultiplyImpl;
            return (nint)f;
        }
    }

    /// <summary>(x) -> "checked:" .. x, or raises through the error status.</summary>
    public static nint Checked
    {
        get
        {
            delegate* unmanaged[Cdecl]<nint, int> f = &CheckedImpl;
            return (nint)f;
        }
    }

    /// <summary>(transform-like object, x) -> "scaled" .. x: a function added to a class after the preload.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> Scale => &ScaleImpl;

    /// <summary>(object) -> a new userdata with a copy of the object userdata's block, all but its cookie.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> ForgedObject => &ForgedObjectImpl;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ForgedObjectImpl(nint L)
    {
        var real = (ObjectRef*)UserdataOfSize(L, 1, ObjectRef.Size);
        if (real == null)
            return ScriptErrors.Fail(L, "forged: an object expected");
        // SAFETY: real is a live block of ObjectRef.Size bytes; lua_newuserdata returned a fresh one of that size.
        var block = (ObjectRef*)lua_newuserdata(L, ObjectRef.Size);
        *block = *real;
        block->Cookie = ~block->Cookie;
        return 1;
    }

    /// <summary>() -> <see cref="Held"/> in <see cref="HeldVM"/>, pushed as bound functions push their results.</summary>
    public static delegate* unmanaged[Cdecl]<nint, int> PushHeld => &PushHeldImpl;

    /// <summary>The VM and the object that <see cref="PushHeld"/> pushes, on the calling thread.</summary>
    [ThreadStatic] public static Scripting.ScriptVM? HeldVM;

    [ThreadStatic] public static object? Held;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int PushHeldImpl(nint L)
    {
        ScriptResults.ObjectResult(HeldVM!, L, Held);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int MultiplyImpl(nint L)
    {
        if (lua_gettop(L) != 2)
        {
            lua_pushnil(L);
            ScriptResults.String(L, "lua_Multiply:参数数量错误");
            return 2;
        }
        lua_pushnumber(L, lua_tonumber(L, 1) * lua_tonumber(L, 2));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CheckedImpl(nint L)
    {
        if (lua_type(L, 1) != LUA_TNUMBER)
            return ScriptErrors.Fail(L, "invalid arguments to method: Checked");
        ScriptResults.String(L, "checked:" + lua_tonumber(L, 1));
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ScaleImpl(nint L)
    {
        var vm = Scripting.ScriptVM.FromCallback(L);
        if (vm.Values.ToObject(L, 1) is not Counter)
            return ScriptErrors.Fail(L, "invalid arguments to method: Scale");
        ScriptResults.String(L, "scaled" + lua_tonumber(L, 2));
        return 1;
    }
}
