using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// LuaJIT's Lua 5.1 C API. A state is a raw <c>lua_State*</c> as <see cref="nint"/>. There is deliberately no
/// <c>lua_error</c>, <c>luaL_error</c>, <c>lua_call</c> or <c>luaL_check*</c> here: they unwind with the system
/// unwinder, which cannot cross managed frames. Functions marked "may raise" (metamethods, allocation) may only
/// be called from managed code on values without metamethods, or inside a protected call.
/// Transitions are suppressed only where the function can neither allocate nor run a metamethod, a finaliser or the
/// collector, and so never calls back into managed code (a capped VM's allocator is managed); each such import says
/// why in a SAFETY note, from what LuaJIT 2.1's lj_api.c does for it.
/// </summary>
// SAFETY: these are LuaJIT's C API as declared in lua.h for Lua 5.1; callers pass a live lua_State of the VM's thread
// and indexes that the stack holds.
public static unsafe partial class LuaNative
{
    private const string Lib = LuaLibrary.Name;

    /// <summary>Pseudo-index of the registry.</summary>
    public const int LUA_REGISTRYINDEX = -10000;
    /// <summary>Pseudo-index of the running function's environment.</summary>
    public const int LUA_ENVIRONINDEX = -10001;
    /// <summary>Pseudo-index of the globals table.</summary>
    public const int LUA_GLOBALSINDEX = -10002;
    /// <summary>Option for "return all results" in calls.</summary>
    public const int LUA_MULTRET = -1;
    /// <summary>Reference value meaning "nil was referenced".</summary>
    public const int LUA_REFNIL = -1;
    /// <summary>Reference value meaning "no reference".</summary>
    public const int LUA_NOREF = -2;

    /// <summary>Status: success.</summary>
    public const int LUA_OK = 0;
    /// <summary>Status: a coroutine yielded.</summary>
    public const int LUA_YIELD = 1;
    /// <summary>Status: a runtime error.</summary>
    public const int LUA_ERRRUN = 2;
    /// <summary>Status: a syntax error while compiling.</summary>
    public const int LUA_ERRSYNTAX = 3;
    /// <summary>Status: memory allocation failed.</summary>
    public const int LUA_ERRMEM = 4;
    /// <summary>Status: the message handler failed.</summary>
    public const int LUA_ERRERR = 5;

    /// <summary>Type of an invalid index.</summary>
    public const int LUA_TNONE = -1;
    /// <summary>Type nil.</summary>
    public const int LUA_TNIL = 0;
    /// <summary>Type boolean.</summary>
    public const int LUA_TBOOLEAN = 1;
    /// <summary>Type light userdata.</summary>
    public const int LUA_TLIGHTUSERDATA = 2;
    /// <summary>Type number.</summary>
    public const int LUA_TNUMBER = 3;
    /// <summary>Type string.</summary>
    public const int LUA_TSTRING = 4;
    /// <summary>Type table.</summary>
    public const int LUA_TTABLE = 5;
    /// <summary>Type function.</summary>
    public const int LUA_TFUNCTION = 6;
    /// <summary>Type full userdata.</summary>
    public const int LUA_TUSERDATA = 7;
    /// <summary>Type coroutine.</summary>
    public const int LUA_TTHREAD = 8;

    /// <summary>Collector: stop.</summary>
    public const int LUA_GCSTOP = 0;
    /// <summary>Collector: restart.</summary>
    public const int LUA_GCRESTART = 1;
    /// <summary>Collector: full cycle.</summary>
    public const int LUA_GCCOLLECT = 2;
    /// <summary>Collector: memory in use, kilobytes.</summary>
    public const int LUA_GCCOUNT = 3;
    /// <summary>Collector: remainder of the memory in use, bytes.</summary>
    public const int LUA_GCCOUNTB = 4;
    /// <summary>Collector: one step.</summary>
    public const int LUA_GCSTEP = 5;
    /// <summary>Collector: set the pause.</summary>
    public const int LUA_GCSETPAUSE = 6;
    /// <summary>Collector: set the step multiplier.</summary>
    public const int LUA_GCSETSTEPMUL = 7;

    /// <summary>JIT mode target: the whole engine.</summary>
    public const int LUAJIT_MODE_ENGINE = 0;
    /// <summary>JIT mode target: the function at the index and every function defined inside it.</summary>
    public const int LUAJIT_MODE_ALLFUNC = 3;
    /// <summary>JIT mode flag: off.</summary>
    public const int LUAJIT_MODE_OFF = 0x0000;
    /// <summary>JIT mode flag: on.</summary>
    public const int LUAJIT_MODE_ON = 0x0100;
    /// <summary>JIT mode flag: flush compiled code.</summary>
    public const int LUAJIT_MODE_FLUSH = 0x0200;

    // State

    /// <summary>Creates a state with LuaJIT's own allocator; 0 when out of memory.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint luaL_newstate();
    /// <summary>Creates a state with a custom allocator (accepted by GC64 builds); 0 when refused.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint lua_newstate(delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint> allocator, nint userData);
    /// <summary>Closes a state, running every pending finaliser.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_close(nint L);
    /// <summary>Installs the function called on an unprotected error, before the process exits.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nint lua_atpanic(nint L, delegate* unmanaged[Cdecl]<nint, int> panic);
    /// <summary>Opens every standard library (base, package, table, io, os, string, math, debug, bit, jit). May raise.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_openlibs(nint L);
    /// <summary>Sets LuaJIT's compiler mode for the engine or a function.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaJIT_setmode(nint L, int idx, int mode);

    // Stack

    /// <summary>Index of the top element (the number of elements).</summary>
    // SAFETY: reads L->top - L->base; touches nothing else.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_gettop(nint L);
    /// <summary>Sets the top, filling with nil or dropping elements.</summary>
    // SAFETY: shrinking only moves L->top; growing writes nils within the room LUA_MINSTACK or ScriptVM.EnsureStack secured, so lj_state_growstack (which allocates) is not reached.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    /// <summary>Pushes a copy of the value at an index.</summary>
    // SAFETY: copies one TValue; incr_top grows the stack (allocating) only past the room that LUA_MINSTACK or ScriptVM.EnsureStack secured.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    /// <summary>Removes the value at an index, shifting those above down.</summary>
    // SAFETY: moves stack slots down; no allocation, no metamethod.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_remove(nint L, int idx);
    /// <summary>Moves the top value to an index, shifting those above up.</summary>
    // SAFETY: moves stack slots up within the current top; no allocation, no metamethod.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_insert(nint L, int idx);
    /// <summary>Pops the top value into an index.</summary>
    // SAFETY: copies one slot; into a pseudo-index it only sets a reference and runs the write barrier, which marks and never allocates or finalises.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_replace(nint L, int idx);
    /// <summary>Ensures room for extra slots; 0 when the stack cannot grow. May allocate.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_checkstack(nint L, int extra);
    /// <summary>Moves values between two coroutines of one state.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_xmove(nint from, nint to, int n);

    // Reading values

    /// <summary>Type of the value at an index (LUA_T*).</summary>
    // SAFETY: reads a stack slot's tag.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    /// <summary>Name of a type code, a static string.</summary>
    // SAFETY: returns a pointer into LuaJIT's static name table.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern byte* lua_typename(nint L, int type);
    /// <summary>1 when the value is a number or a string convertible to one.</summary>
    // SAFETY: lj_strscan_num parses a string in place into a local TValue; nothing is created.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isnumber(nint L, int idx);
    /// <summary>1 when the value is a string or a number.</summary>
    // SAFETY: reads a tag.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_isstring(nint L, int idx);
    /// <summary>1 when the value is a C function.</summary>
    // SAFETY: reads a tag and the function's flag.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_iscfunction(nint L, int idx);
    /// <summary>1 when the two values are primitively equal (no metamethods).</summary>
    // SAFETY: lj_obj_equal compares two TValues without metamethods.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_rawequal(nint L, int idx1, int idx2);
    /// <summary>Equality with metamethods. May raise.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_equal(nint L, int idx1, int idx2);
    /// <summary>Number value, or 0 when not convertible.</summary>
    // SAFETY: a number is read; a string is parsed in place by lj_strscan_num, which creates nothing.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumber(nint L, int idx);
    /// <summary>Number value and whether the value was convertible.</summary>
    // SAFETY: as lua_tonumber, with the flag written through the caller's pointer.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern double lua_tonumberx(nint L, int idx, int* isNumber);
    /// <summary>Integer value (truncated), or 0.</summary>
    // SAFETY: as lua_tonumber, then truncated.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nint lua_tointeger(nint L, int idx);
    /// <summary>0 for false and nil, 1 otherwise.</summary>
    // SAFETY: reads a tag.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    /// <summary>Bytes of a string (a number is converted in place, which allocates); null for other types.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern byte* lua_tolstring(nint L, int idx, nuint* length);
    /// <summary>Length of a string or userdata, border of a table; a number is converted to a string first (allocates).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern nuint lua_objlen(nint L, int idx);
    /// <summary>Block address of a userdata, the pointer of a light userdata, else null.</summary>
    // SAFETY: returns the block or pointer stored in the slot.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    /// <summary>The coroutine at an index, else 0.</summary>
    // SAFETY: returns the object stored in the slot.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);
    /// <summary>An identity pointer of a table, function, userdata or coroutine.</summary>
    // SAFETY: lj_obj_ptr returns the object's address; nothing is created.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void* lua_topointer(nint L, int idx);

    // Pushing values

    /// <summary>Pushes nil.</summary>
    // SAFETY: writes one tag; incr_top grows the stack (allocating) only past the room that LUA_MINSTACK or ScriptVM.EnsureStack secured.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    /// <summary>Pushes a number.</summary>
    // SAFETY: writes one double; incr_top grows the stack (allocating) only past the room that LUA_MINSTACK or ScriptVM.EnsureStack secured.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    /// <summary>Pushes an integer as a number.</summary>
    // SAFETY: writes one double; incr_top grows the stack (allocating) only past the room that LUA_MINSTACK or ScriptVM.EnsureStack secured.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushinteger(nint L, nint n);
    /// <summary>Pushes a boolean (0 is false).</summary>
    // SAFETY: writes one tag; incr_top grows the stack (allocating) only past the room that LUA_MINSTACK or ScriptVM.EnsureStack secured.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    /// <summary>Pushes a light userdata. Allocates (GC64 builds intern the pointer's memory segment).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushlightuserdata(nint L, void* p);
    /// <summary>Pushes a string of the given bytes (embedded zeros allowed). Allocates.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushlstring(nint L, byte* s, nuint length);
    /// <summary>Pushes a zero-terminated string. Allocates.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushstring(nint L, byte* s);
    /// <summary>Pushes a C function with the given number of upvalues popped from the stack. Allocates.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int upvalues);
    /// <summary>Pushes the running coroutine; 1 when it is the main one.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pushthread(nint L);

    // Tables

    /// <summary>Pushes t[k] for the key on top (popped). May raise (metamethods).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_gettable(nint L, int idx);
    /// <summary>Pushes t[k] for a string key. May raise (metamethods, allocation).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_getfield(nint L, int idx, byte* k);
    /// <summary>Pushes t[k] without metamethods, for the key on top (popped).</summary>
    // SAFETY: lj_tab_get looks the key up without metamethods and overwrites the key's slot; a lookup never allocates.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawget(nint L, int idx);
    /// <summary>Pushes t[n] without metamethods.</summary>
    // SAFETY: lj_tab_getint looks up without metamethods; the push is as lua_pushnil's.
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition] public static extern void lua_rawgeti(nint L, int idx, int n);
    /// <summary>Pushes a new table with room for the given array and hash parts. Allocates.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_createtable(nint L, int arraySize, int hashSize);
    /// <summary>Pushes a new full userdata of the given size and returns its block. Allocates.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void* lua_newuserdata(nint L, nuint size);
    /// <summary>Pushes the metatable of a value and returns 1, or pushes nothing and returns 0.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_getmetatable(nint L, int idx);
    /// <summary>Pushes the environment table of a value.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_getfenv(nint L, int idx);
    /// <summary>t[k] = v for key and value on top (both popped). May raise (metamethods, allocation).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_settable(nint L, int idx);
    /// <summary>t[k] = v for a string key and the value on top (popped). May raise.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_setfield(nint L, int idx, byte* k);
    /// <summary>t[k] = v without metamethods (both popped). Allocates when the table grows.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawset(nint L, int idx);
    /// <summary>t[n] = v without metamethods (value popped). Allocates when the table grows.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_rawseti(nint L, int idx, int n);
    /// <summary>Pops a table (or nil) and sets it as the metatable of the value at an index.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setmetatable(nint L, int idx);
    /// <summary>Pops a table and sets it as the environment of the value at an index; 0 when not allowed.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_setfenv(nint L, int idx);
    /// <summary>Pops a key and pushes the next key and value of a table, or returns 0 at the end. Raises on a bad key.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_next(nint L, int idx);
    /// <summary>Concatenates the top n values. May raise.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void lua_concat(nint L, int n);

    // Calls and chunks

    /// <summary>Calls a function in protected mode with a message handler at an index (0 for none); returns the status.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_pcall(nint L, int nargs, int nresults, int errfunc);
    /// <summary>Calls a C function in protected mode with one light userdata argument.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_cpcall(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, void* ud);
    /// <summary>Compiles a chunk (source or bytecode) and pushes it as a function, or pushes the message; returns the status.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_loadbuffer(nint L, byte* buffer, nuint size, byte* chunkName);
    /// <summary>Pushes a traceback of coroutine L1, starting at a level, after an optional message.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_traceback(nint L, nint L1, byte* message, int level);

    // Registry and references

    /// <summary>Pops the top value and stores it in table t under a fresh integer key, returned.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int luaL_ref(nint L, int t);
    /// <summary>Frees a reference made by luaL_ref.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern void luaL_unref(nint L, int t, int reference);

    // Collector and memory

    /// <summary>Controls the collector (LUA_GC*).</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)] public static extern int lua_gc(nint L, int what, int data);
}
