using System.Numerics;
using System.Runtime.InteropServices;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>
/// Value types as Lua tables with their base script's metatable. Reads use raw access with cached key strings and
/// allocate nothing managed; pushes build one table.
/// </summary>
// SAFETY: its pointers are the addresses of locals and stack buffers passed to Lua calls that read or fill them
// before returning.
public static unsafe class ValueTables
{
    /// <summary>Reads the fields of a layout from the table at an index; false when it is not a table or a field is not a number.</summary>
    public static bool TryRead(ScriptVM vm, nint L, int idx, ValueLayout layout, Span<double> values)
    {
        idx = AbsIndex(L, idx);
        if (lua_type(L, idx) != LUA_TTABLE)
            return false;
        int[] keys = vm.Values.KeyRefs(layout);
        // Each field's value stays on the stack until the end: one pop for all of them instead of one per field.
        bool ok = true;
        int i = 0;
        for (; i < keys.Length; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
            lua_rawget(L, idx);
            int isNumber;
            values[i] = lua_tonumberx(L, -1, &isNumber);
            if (isNumber == 0)
            {
                ok = false;
                i++;
                break;
            }
        }
        lua_settop(L, -i - 1);
        return ok;
    }

    /// <summary>Pushes a table of a layout with its metatable (a plain table before the base scripts ran).</summary>
    public static void Push(ScriptVM vm, nint L, ValueLayout layout, ReadOnlySpan<double> values)
    {
        int[] keys = vm.Values.KeyRefs(layout);
        bool saved = AllocationGuard.EnterManaged();
        try
        {
            // Only the table's creation may run the collector (and so finalisers); the sets below cannot.
            lua_createtable(L, 0, keys.Length);
            for (int i = 0; i < keys.Length; i++)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
                lua_pushnumber(L, values[i]);
                RawSetRoomy(L, -3);
            }
            int meta = vm.Values.LayoutMetatable(layout);
            if (meta != LUA_NOREF)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, meta);
                SetTableMetatable(L, -2);
            }
        }
        finally
        {
            AllocationGuard.Restore(saved);
        }
    }

    // lua_rawset of a new string key into a table made with room for every key it will get: lj_tab_newkey finds a
    // free node (a table of n hash slots takes n keys before it must grow), so nothing is allocated; the write barrier
    // only links the table into a gray list.
    // SAFETY: called only by Push, on the table it just made with a hash part for all of the layout's keys, each set
    // once; then it neither allocates, nor runs the collector or a finaliser, nor calls back, nor raises.
    [DllImport(LuaLibrary.Name, EntryPoint = "lua_rawset", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void RawSetRoomy(nint L, int idx);

    // lua_setmetatable of a table: stores the reference and runs the object barrier, which only marks.
    // SAFETY: called only by Push, with a table at idx and a table on top; that path neither allocates, nor runs the
    // collector or a finaliser, nor calls back, nor raises.
    [DllImport(LuaLibrary.Name, EntryPoint = "lua_setmetatable", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int SetTableMetatable(nint L, int idx);

    /// <summary>Reads a Vector2 table.</summary>
    public static bool TryRead(ScriptVM vm, nint L, int idx, out Vector2 v)
    {
        Span<double> c = stackalloc double[2];
        bool ok = TryRead(vm, L, idx, ValueLayout.Vector2, c);
        v = new Vector2((float)c[0], (float)c[1]);
        return ok;
    }

    /// <summary>Reads a Vector3 table.</summary>
    public static bool TryRead(ScriptVM vm, nint L, int idx, out Vector3 v)
    {
        Span<double> c = stackalloc double[3];
        bool ok = TryRead(vm, L, idx, ValueLayout.Vector3, c);
        v = new Vector3((float)c[0], (float)c[1], (float)c[2]);
        return ok;
    }

    /// <summary>Reads a Vector4 table.</summary>
    public static bool TryRead(ScriptVM vm, nint L, int idx, out Vector4 v)
    {
        Span<double> c = stackalloc double[4];
        bool ok = TryRead(vm, L, idx, ValueLayout.Vector4, c);
        v = new Vector4((float)c[0], (float)c[1], (float)c[2], (float)c[3]);
        return ok;
    }

    /// <summary>Reads a Quaternion table.</summary>
    public static bool TryRead(ScriptVM vm, nint L, int idx, out Quaternion q)
    {
        Span<double> c = stackalloc double[4];
        bool ok = TryRead(vm, L, idx, ValueLayout.Quaternion, c);
        q = new Quaternion((float)c[0], (float)c[1], (float)c[2], (float)c[3]);
        return ok;
    }

    /// <summary>Pushes a Vector2 table.</summary>
    public static void Push(ScriptVM vm, nint L, Vector2 v)
        => Push(vm, L, ValueLayout.Vector2, stackalloc double[] { v.X, v.Y });

    /// <summary>Pushes a Vector3 table.</summary>
    public static void Push(ScriptVM vm, nint L, Vector3 v)
        => Push(vm, L, ValueLayout.Vector3, stackalloc double[] { v.X, v.Y, v.Z });

    /// <summary>Pushes a Vector4 table.</summary>
    public static void Push(ScriptVM vm, nint L, Vector4 v)
        => Push(vm, L, ValueLayout.Vector4, stackalloc double[] { v.X, v.Y, v.Z, v.W });

    /// <summary>Pushes a Quaternion table.</summary>
    public static void Push(ScriptVM vm, nint L, Quaternion q)
        => Push(vm, L, ValueLayout.Quaternion, stackalloc double[] { q.X, q.Y, q.Z, q.W });

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Action<ScriptVM, nint, object>> s_boxedPushers = new();

    /// <summary>Registers how a boxed value of a table-crossing struct is pushed, for members typed object.</summary>
    public static void RegisterBoxed(Type type, Action<ScriptVM, nint, object> push) => s_boxedPushers[type] = push;

    /// <summary>Pushes a boxed struct registered with <see cref="RegisterBoxed"/>; false for other values.</summary>
    internal static bool TryPushRegistered(ScriptVM vm, nint L, object o)
    {
        if (o is not ValueType || !s_boxedPushers.TryGetValue(o.GetType(), out var push))
            return false;
        push(vm, L, o);
        return true;
    }

    /// <summary>The layout whose metatable the table at an index has, or null.</summary>
    public static ValueLayout? LayoutOf(ScriptVM vm, nint L, int idx) => vm.Values.LayoutOfTable(L, idx);
}
