using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;

namespace Scripting.Native;

// SAFETY: strings and chunks cross as pinned or stack buffers that Lua copies before the call returns; Lua's own
// strings are read only while the stack slot that holds them stays.
public static unsafe partial class LuaNative
{
    // Strings up to this many UTF-8 bytes are encoded on the stack.
    private const int StackStringBytes = 512;

    /// <summary>Pseudo-index of upvalue i (from 1) of the running C function.</summary>
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>Pops n values.</summary>
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    /// <summary>Pushes a new empty table. Allocates.</summary>
    public static void lua_newtable(nint L) => lua_createtable(L, 0, 0);

    /// <summary>True when the value at the index is nil.</summary>
    public static bool lua_isnil(nint L, int idx) => lua_type(L, idx) == LUA_TNIL;

    /// <summary>True when the index is not valid or holds nil.</summary>
    public static bool lua_isnoneornil(nint L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    /// <summary>Turns a relative stack index into an absolute one (pseudo-indices unchanged).</summary>
    public static int AbsIndex(nint L, int idx) => idx > 0 || idx <= LUA_REGISTRYINDEX ? idx : lua_gettop(L) + idx + 1;

    /// <summary>Pushes a C# string as UTF-8 (embedded zeros kept); null pushes nil. Allocates.</summary>
    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= StackStringBytes)
        {
            byte* buffer = stackalloc byte[StackStringBytes];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, StackStringBytes));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            // The array is pinned for the call only; Lua copies the bytes.
            fixed (byte* p = rented)
                lua_pushlstring(L, p, (nuint)n);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string. Allocates.</summary>
    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        // The span is pinned for the call only; Lua copies the bytes.
        fixed (byte* p = bytes)
            lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>The string at an index decoded from UTF-8, or null when it is not a string (numbers are not converted).</summary>
    public static string? ToStringValue(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            return null;
        nuint length;
        byte* p = lua_tolstring(L, idx, &length);
        return Encoding.UTF8.GetString(p, checked((int)length));
    }

    /// <summary>The bytes of the string at an index, or null when it is not a string.</summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING)
            return null;
        nuint length;
        byte* p = lua_tolstring(L, idx, &length);
        return new ReadOnlySpan<byte>(p, checked((int)length)).ToArray();
    }

    /// <summary>Any value as display text, without metamethods ("nil", "true", numbers, strings, "table: 0x...").</summary>
    public static string Describe(nint L, int idx)
    {
        int type = lua_type(L, idx);
        return type switch
        {
            LUA_TNONE => "no value",
            LUA_TNIL => "nil",
            LUA_TBOOLEAN => lua_toboolean(L, idx) != 0 ? "true" : "false",
            LUA_TNUMBER => lua_tonumber(L, idx).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            LUA_TSTRING => ToStringValue(L, idx)!,
            _ => $"{TypeName(L, type)}: 0x{(nuint)lua_topointer(L, idx):x}",
        };
    }

    /// <summary>Name of a type code ("nil", "number", ...).</summary>
    public static string TypeName(nint L, int type) => type == LUA_TNONE ? "no value" : new string((sbyte*)lua_typename(L, type));

    /// <summary>Name of the type of the value at an index.</summary>
    public static string TypeNameAt(nint L, int idx) => TypeName(L, lua_type(L, idx));

    /// <summary>Pushes globals[name] without metamethods. Allocates the key.</summary>
    public static void RawGetGlobal(nint L, string name)
    {
        PushString(L, name);
        lua_rawget(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Pops the top value into globals[name] without metamethods. Allocates.</summary>
    public static void RawSetGlobal(nint L, string name)
    {
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>Pushes t[name] without metamethods for the table at an index. Allocates the key.</summary>
    public static void RawGetField(nint L, int idx, string name)
    {
        idx = AbsIndex(L, idx);
        PushString(L, name);
        lua_rawget(L, idx);
    }

    /// <summary>Pops the top value into t[name] without metamethods for the table at an index. Allocates.</summary>
    public static void RawSetField(nint L, int idx, string name)
    {
        idx = AbsIndex(L, idx);
        PushString(L, name);
        lua_insert(L, -2);
        lua_rawset(L, idx);
    }

    /// <summary>Compiles a chunk from bytes with a chunk name for messages; pushes the function or the message.</summary>
    public static int LoadBuffer(nint L, ReadOnlySpan<byte> chunk, string chunkName)
    {
        int nameBytes = Encoding.UTF8.GetByteCount(chunkName);
        byte[] name = new byte[nameBytes + 1];
        Encoding.UTF8.GetBytes(chunkName, name);
        // Both buffers are pinned for the call only; Lua copies what it keeps.
        fixed (byte* p = chunk)
        fixed (byte* n = name)
            return luaL_loadbuffer(L, p, (nuint)chunk.Length, n);
    }

    /// <summary>Memory in use by a state, in bytes.</summary>
    public static long MemoryInUse(nint L) => (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    /// <summary>True when the value at the index is a full userdata of exactly the given size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsUserdataOfSize(nint L, int idx, int size) => UserdataOfSize(L, idx, size) != null;

    /// <summary>The block of the full userdata of exactly the given size at the index, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void* UserdataOfSize(nint L, int idx, int size)
    {
        // Only userdata have a block, and a light one has length 0, so the size test needs no type test first.
        void* block = lua_touserdata(L, idx);
        return block != null && UserdataSize(L, idx) == (nuint)size ? block : null;
    }

    // SAFETY: called only on a full or light userdata, for which lua_objlen reads the block's length field (0 for a
    // light one); the string conversion that makes lua_objlen allocate applies to numbers, which never get here.
    [System.Runtime.InteropServices.DllImport(Lib, EntryPoint = "lua_objlen", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl), System.Runtime.InteropServices.SuppressGCTransition]
    private static extern nuint UserdataSize(nint L, int idx);
}
