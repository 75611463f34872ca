using System.Numerics;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

// SAFETY: userdata addresses read here serve as identities (light userdata values, object keys) and are never
// dereferenced.
public sealed unsafe partial class ScriptVM
{
    private static readonly object s_true = true;
    private static readonly object s_false = false;

    /// <summary>True when called on the VM's own thread.</summary>
    public bool IsOwnerThread => CurrentThreadId == _ownerThread;

    /// <summary>A handle to the globals table.</summary>
    public ScriptTable Globals
    {
        get
        {
            CheckUsable();
            lua_pushvalue(_L, LUA_GLOBALSINDEX);
            return new ScriptTable(this, Reference(_L));
        }
    }

    /// <summary>Creates an empty table.</summary>
    public ScriptTable NewTable()
    {
        CheckUsable();
        lua_createtable(_L, 0, 0);
        return new ScriptTable(this, Reference(_L));
    }

    /// <summary>Reads a global (with metamethods of the globals table, if any).</summary>
    public ScriptValue GetGlobal(string name)
    {
        using var globals = Globals;
        return globals.Get(name);
    }

    /// <summary>Writes a global.</summary>
    public void SetGlobal(string name, ScriptValue value)
    {
        using var globals = Globals;
        globals.Set(name, value);
    }

    /// <summary>The global function of that name as a handle the caller disposes, or null when it is not a function.</summary>
    public ScriptFunction? GetGlobalFunction(string name)
    {
        using var globals = Globals;
        return globals.GetFunction(name);
    }

    /// <summary>Compiles a chunk into a function handle without running it; a syntax error throws with the chunk name and line.</summary>
    public ScriptFunction Compile(ReadOnlySpan<byte> chunk, string chunkName)
    {
        CheckUsable();
        Load(chunk, chunkName);
        return new ScriptFunction(this, Reference(_L));
    }

    /// <summary>Pushes a value; table and function handles must belong to this VM.</summary>
    public void PushValue(nint L, ScriptValue value)
    {
        if (value.Kind == ScriptValueKind.Number)
        {
            lua_pushnumber(L, value.AsNumber);
            return;
        }
        switch (value.Kind)
        {
            case ScriptValueKind.Nil:
                lua_pushnil(L);
                break;
            case ScriptValueKind.Boolean:
                lua_pushboolean(L, value.AsBoolean ? 1 : 0);
                break;
            case ScriptValueKind.Number:
                lua_pushnumber(L, value.AsNumber);
                break;
            case ScriptValueKind.String:
                ScriptResults.String(L, value.AsString);
                break;
            case ScriptValueKind.Table:
            case ScriptValueKind.Function:
                PushHandle(L, (ScriptHandle)value.ToObject()!);
                break;
            default:
                PushAny(L, value.AsObject);
                break;
        }
    }

    /// <summary>Pushes a handle's value; it must belong to this VM.</summary>
    public void PushHandle(nint L, ScriptHandle? handle)
    {
        if (handle is null)
        {
            lua_pushnil(L);
            return;
        }
        if (!ReferenceEquals(handle.VM, this))
            throw new InvalidOperationException("a script handle of another VM cannot be pushed here");
        handle.Push(L);
    }

    /// <summary>Reads the value at an index. Tables and functions become new handles that the caller owns.</summary>
    public ScriptValue ToValue(nint L, int idx)
    {
        int type = lua_type(L, idx);
        if (type == LUA_TNUMBER)
            return lua_tonumber(L, idx);
        switch (type)
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0;
            case LUA_TSTRING:
                return ToStringValue(L, idx);
            case LUA_TTABLE:
                lua_pushvalue(L, idx);
                return new ScriptTable(this, Reference(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new ScriptFunction(this, Reference(L));
            case LUA_TUSERDATA:
                return ScriptValue.FromObject(ToObject(L, idx));
            case LUA_TLIGHTUSERDATA:
                return ScriptValue.FromObject((nint)lua_touserdata(L, idx));
            default:
                return ScriptValue.Nil;
        }
    }

    /// <summary>
    /// Pushes any C# value by its runtime type: null, booleans, numbers, enums, strings, vectors and quaternions,
    /// handles and <see cref="ScriptValue"/> as Lua values; everything else as an object userdata.
    /// </summary>
    public void PushAny(nint L, object? o)
    {
        switch (o)
        {
            case null:
                lua_pushnil(L);
                return;
            case bool b:
                lua_pushboolean(L, b ? 1 : 0);
                return;
            case double d:
                lua_pushnumber(L, d);
                return;
            case int i:
                lua_pushnumber(L, i);
                return;
            case float f:
                lua_pushnumber(L, f);
                return;
            case string s:
                ScriptResults.String(L, s);
                return;
            case ScriptValue v:
                PushValue(L, v);
                return;
            case ScriptHandle h:
                PushHandle(L, h);
                return;
            case Vector2 v2:
                ValueTables.Push(this, L, v2);
                return;
            case Vector3 v3:
                ValueTables.Push(this, L, v3);
                return;
            case Vector4 v4:
                ValueTables.Push(this, L, v4);
                return;
            case Quaternion q:
                ValueTables.Push(this, L, q);
                return;
            case Enum or sbyte or byte or short or ushort or uint or long or ulong or decimal:
                lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
        }
        if (ValueTables.TryPushRegistered(this, L, o))
            return;
        PushObject(L, o);
    }

    /// <summary>
    /// Reads any value as a C# object: nil as null, booleans, numbers as double, strings, vector and quaternion
    /// tables as their System.Numerics values, other tables and functions as new handles, object userdata as the object.
    /// </summary>
    public object? ToAny(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN:
                return lua_toboolean(L, idx) != 0 ? s_true : s_false;
            case LUA_TNUMBER:
                return lua_tonumber(L, idx);
            case LUA_TSTRING:
                return ToStringValue(L, idx);
            case LUA_TTABLE:
                var layout = LayoutOfTable(L, idx);
                if (layout == ValueLayout.Vector2 && ValueTables.TryRead(this, L, idx, out Vector2 v2))
                    return v2;
                if (layout == ValueLayout.Vector3 && ValueTables.TryRead(this, L, idx, out Vector3 v3))
                    return v3;
                if (layout == ValueLayout.Vector4 && ValueTables.TryRead(this, L, idx, out Vector4 v4))
                    return v4;
                if (layout == ValueLayout.Quaternion && ValueTables.TryRead(this, L, idx, out Quaternion q))
                    return q;
                lua_pushvalue(L, idx);
                return new ScriptTable(this, Reference(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new ScriptFunction(this, Reference(L));
            case LUA_TUSERDATA:
                return ToObject(L, idx);
            case LUA_TLIGHTUSERDATA:
                return (nint)lua_touserdata(L, idx);
            default:
                return null;
        }
    }

    /// <summary>A new function handle for the function at an index, or null for nil; throws for other types.</summary>
    public ScriptFunction? ToFunction(nint L, int idx)
        => HandleOf(L, idx, LUA_TFUNCTION, "function") ? new ScriptFunction(this, Reference(L)) : null;

    /// <summary>A new table handle for the table at an index, or null for nil; throws for other types.</summary>
    public ScriptTable? ToTable(nint L, int idx)
        => HandleOf(L, idx, LUA_TTABLE, "table") ? new ScriptTable(this, Reference(L)) : null;

    // Pushes the value for a new handle when it has the type; false for nil.
    private static bool HandleOf(nint L, int idx, int expected, string what)
    {
        int type = lua_type(L, idx);
        if (type <= LUA_TNIL)
            return false;
        if (type != expected)
            throw new InvalidCastException($"expected a {what}, got {TypeName(L, type)}");
        lua_pushvalue(L, idx);
        return true;
    }

    /// <summary>Pops the top value into a registry reference.</summary>
    private static int Reference(nint L)
    {
        bool saved = AllocationGuard.EnterManaged();
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        AllocationGuard.Restore(saved);
        return reference;
    }

    /// <summary>Replaces the key on top with t[key] for the table at an absolute index, through a protected call when it has a metatable.</summary>
    internal void GetField(int t)
    {
        if (lua_getmetatable(_L, t) == 0)
        {
            lua_rawget(_L, t);
            return;
        }
        lua_pop(_L, 1);
        PushMachinery("get");
        lua_pushvalue(_L, t);
        lua_pushvalue(_L, -3);
        Call(2, 1);
        lua_remove(_L, -2);
    }

    /// <summary>Pops key and value on top into the table at an absolute index, through a protected call when it has a metatable.</summary>
    internal void SetField(int t)
    {
        int keyType = lua_type(_L, -2);
        if (keyType == LUA_TNIL || (keyType == LUA_TNUMBER && double.IsNaN(lua_tonumber(_L, -2))))
        {
            lua_pop(_L, 2);
            throw new ArgumentException("a table key must not be nil or NaN");
        }
        if (lua_getmetatable(_L, t) == 0)
        {
            bool saved = AllocationGuard.EnterManaged();
            lua_rawset(_L, t);
            AllocationGuard.Restore(saved);
            return;
        }
        lua_pop(_L, 1);
        PushMachinery("set");
        lua_pushvalue(_L, t);
        lua_pushvalue(_L, -4);
        lua_pushvalue(_L, -4);
        Call(3, 0);
        lua_pop(_L, 2);
    }
}
