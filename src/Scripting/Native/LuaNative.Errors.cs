using System.Runtime.InteropServices;

namespace Scripting.Native;

public static unsafe partial class LuaNative
{
    /// <summary>The address of the C function at an index, else 0.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint lua_tocfunction(nint L, int idx);

    /// <summary>Pushes "file:line: " of the function at a level (1: the running C function's caller), or "" for a C function or no level (may raise: allocates).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_where(nint L, int level);
}
