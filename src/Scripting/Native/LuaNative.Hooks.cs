using System.Runtime.InteropServices;

namespace Scripting.Native;

// SAFETY: mode points at a NUL-terminated mode string that lives through the call; LuaJIT parses it before it
// returns and keeps no pointer to it.
public static unsafe partial class LuaNative
{
    /// <summary>Hook on every count-th instruction.</summary>
    public const int LUA_MASKCOUNT = 1 << 3;

    /// <summary>Sets or clears (null, 0) the hook. The one API function that another thread may call while the VM runs.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_sethook(nint L, nint func, int mask, int count);

    /// <summary>The hook function set now, or null.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint lua_gethook(nint L);

    /// <summary>Starts LuaJIT's sampling profiler: every interval named in mode ("i100": 100 ms) running code, compiled loops
    /// included, stops at a safe point and calls callback(data, L, samples, vmstate).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaJIT_profile_start(nint L, byte* mode, nint callback, nint data);

    /// <summary>Stops the sampling profiler.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaJIT_profile_stop(nint L);
}
