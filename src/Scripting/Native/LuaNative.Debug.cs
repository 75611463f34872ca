using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>A level of the call stack as lua_getstack and lua_getinfo fill it (Lua 5.1's <c>lua_Debug</c>).</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebug
{
    /// <summary>The hook event (hooks only).</summary>
    public int Event;
    /// <summary>(n) The function's name, or null.</summary>
    public byte* Name;
    /// <summary>(n) "global", "local", "field", "method" or "".</summary>
    public byte* NameWhat;
    /// <summary>(S) "Lua", "C" or "main".</summary>
    public byte* What;
    /// <summary>(S) The chunk name the function was loaded with ("=binding", "@file.lua").</summary>
    public byte* Source;
    /// <summary>(l) The line running now, -1 where there is none.</summary>
    public int CurrentLine;
    /// <summary>(u) The function's upvalue count.</summary>
    public int Nups;
    /// <summary>(S) The line the function's definition starts on.</summary>
    public int LineDefined;
    /// <summary>(S) The line it ends on.</summary>
    public int LastLineDefined;
    /// <summary>(S) The source's printable name (LUA_IDSIZE bytes).</summary>
    public fixed byte ShortSource[60];
    private int _activeFunction;
}

// SAFETY: ar points at a LuaDebug on the caller's stack, which lua_getstack fills and lua_getinfo reads and fills
// within its size; what is a NUL-terminated option string that lives through the call.
public static unsafe partial class LuaNative
{
    /// <summary>Fills <paramref name="ar"/> with the function running at a level (0: the running C function, 1: its caller); 0 when there is no such level.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getstack(nint L, int level, LuaDebug* ar);

    /// <summary>Fills the fields named in <paramref name="what"/> for the level in <paramref name="ar"/>.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getinfo(nint L, byte* what, LuaDebug* ar);

    /// <summary>The address of the C function at an index, else 0.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint lua_tocfunction(nint L, int idx);

    /// <summary>Pushes "file:line: " of the function at a level, or "" for a C function or no level (may raise: allocates).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_where(nint L, int level);
}
