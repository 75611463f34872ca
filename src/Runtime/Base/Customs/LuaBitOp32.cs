using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Base.Managers.Helpers;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

/// <summary>
/// The global table "BitOp32": bit operations on 32-bit signed integers. Arguments are numbers or numeric strings,
/// truncated toward zero and saturated at the 32-bit limits. Misuse returns nil and a message; nothing here raises.
/// </summary>
// SAFETY: its pointers are the addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature; they
// live for the process and run on the VM's thread.
internal static unsafe class LuaBitOp32
{
    /// <summary>The name of the global table.</summary>
    public const string rpcModuleName = "BitOp32";

    private enum Op { And, Or, Not, LShift, RShift, Set, Get, Clear }

    /// <summary>Creates or extends the global table "BitOp32" in the host's VM (another state is logged and not used).</summary>
    public static void Init(ScriptVM state)
    {
        luaopen_LuaBitOp32(LuaHelper.Instance.CheckState(state, nameof(LuaBitOp32)));
    }

    /// <summary>Creates or extends "BitOp32" in the given VM.</summary>
    internal static void luaopen_LuaBitOp32(ScriptVM state) => state.RegisterModule(rpcModuleName,
    [
        new ScriptNativeFunction("And", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitAnd),
        new ScriptNativeFunction("Or", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitOr),
        new ScriptNativeFunction("Not", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitNot),
        new ScriptNativeFunction("LShift", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitLShift),
        new ScriptNativeFunction("RShift", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitRShift),
        new ScriptNativeFunction("Set", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitSet),
        new ScriptNativeFunction("Get", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitGet),
        new ScriptNativeFunction("Clear", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&BitClear),
    ]);

    /// <summary>
    /// A number as a 32-bit signed integer: truncated toward zero, saturated at the limits, NaN as 0 and positive
    /// infinity as −2147483648.
    /// </summary>
    internal static int ToInt32(double d)
    {
        if (double.IsNaN(d))
            return 0;
        if (double.IsPositiveInfinity(d))
            return int.MinValue;
        if (d >= int.MaxValue)
            return int.MaxValue;
        if (d <= int.MinValue)
            return int.MinValue;
        return (int)d;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitAnd(nint L) => Run(L, Op.And, "lua_BitAnd:参数数量错误", "lua_BitAnd:参数类型错误");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitOr(nint L) => Run(L, Op.Or, "lua_BitOr:参数数量错误", "lua_BitOr:参数类型错误");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitNot(nint L) => Run(L, Op.Not, "lua_BitNot:参数数量错误", "lua_BitNot:参数类型错误");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitLShift(nint L) => Run(L, Op.LShift, "lua_BitLShift:参数数量错误", "lua_BitLShift:参数类型错误");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitRShift(nint L) => Run(L, Op.RShift, "lua_BitRShift:参数数量错误", "lua_BitRShift:参数类型错误");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitSet(nint L) => Run(L, Op.Set, "lua_BitSet:参数数量错误", "lua_BitSet:参数类型错误");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitGet(nint L) => Run(L, Op.Get, "lua_BitGet:参数数量错误", "lua_BitGet:参数类型错误");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BitClear(nint L) => Run(L, Op.Clear, "lua_BitClear:参数数量错误", "lua_BitClear:参数类型错误");

    private static int Run(nint L, Op op, string countError, string typeError)
    {
        int arity = op == Op.Not ? 1 : 2;
        if (lua_gettop(L) != arity)
            return Misuse(L, countError);
        for (int i = 1; i <= arity; i++)
        {
            if (lua_isnumber(L, i) == 0)
                return Misuse(L, typeError);
        }
        int a = ToInt32(lua_tonumber(L, 1));
        int b = arity == 2 ? ToInt32(lua_tonumber(L, 2)) : 0;
        int n = b & 31;
        int result = op switch
        {
            Op.And => a & b,
            Op.Or => a | b,
            Op.Not => ~a,
            Op.LShift => a << n,
            Op.RShift => a >> n,
            Op.Set => a | 1 << n,
            Op.Get => (a >> n) & 1,
            _ => a & ~(1 << n),
        };
        lua_pushnumber(L, result);
        return 1;
    }

    private static int Misuse(nint L, string message)
    {
        lua_pushnil(L);
        ScriptResults.String(L, message);
        return 2;
    }
}
