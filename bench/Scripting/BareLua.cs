using System.Runtime.InteropServices;

namespace Bench.ScriptLayer;

/// <summary>
/// The few LuaJIT calls that the hand-written baselines make with ordinary transitions, as a plain binding would
/// declare them (the binding layer's own declarations skip the transition where it is safe).
/// </summary>
// SAFETY: these are LuaJIT's C API as lua.h declares it; the benchmark passes its own live state and valid indexes.
internal static unsafe class BareLua
{
    private const string Lib = "libluajit-5.1.so.2";

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern double lua_tonumber(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawgeti(nint L, int idx, int n);
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_setupvalue(nint L, int funcindex, int n);
}
