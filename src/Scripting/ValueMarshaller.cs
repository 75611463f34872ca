using System.Runtime.CompilerServices;
using System.Numerics;
using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// Values between C# and the Lua stack of one VM: script values, handles, any C# value by its runtime type,
/// objects as their one userdata (kept in a weak cache), and value types as tables of a preset layout.
/// </summary>
// SAFETY: userdata and table addresses read here serve as identities (light userdata values, object keys, the
// object cache) and are never dereferenced; its one pointer write fills a userdata block that lua_newuserdata just
// made with exactly ObjectRef.Size bytes.
public sealed unsafe class ValueMarshaller
{
    private static readonly object s_true = true;
    private static readonly object s_false = false;

    private readonly ScriptVM _vm;
    private int _cacheRef;

    internal ValueMarshaller(ScriptVM vm)
    {
        _vm = vm;
    }

    /// <summary>Number of C# objects that scripts currently reference.</summary>
    public int ObjectCount => _vm.Objects.Count;

    /// <summary>Pushes a value; table and function handles must belong to this VM.</summary>
    public void PushValue(nint L, ScriptValue value)
    {
        using var guard = StackGuard.Enter(_vm, L, 1, "ValueMarshaller.PushValue");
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
        using var guard = StackGuard.Enter(_vm, L, 1, "ValueMarshaller.PushHandle");
        if (handle is null)
        {
            lua_pushnil(L);
            return;
        }
        if (!ReferenceEquals(handle.VM, _vm))
            throw new InvalidOperationException("a script handle of another VM cannot be pushed here");
        handle.Push(L);
    }

    /// <summary>Reads the value at an index. Tables and functions become new handles that the caller owns.</summary>
    public ScriptValue ToValue(nint L, int idx)
    {
        using var guard = StackGuard.Enter(_vm, L, 0, "ValueMarshaller.ToValue");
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
                return new ScriptTable(_vm, HandleRegistry.Reference(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new ScriptFunction(_vm, HandleRegistry.Reference(L));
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
    internal void PushAny(nint L, object? o)
    {
        using var guard = StackGuard.Enter(_vm, L, 1, "ValueMarshaller.PushAny");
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
                ValueTables.Push(_vm, L, v2);
                return;
            case Vector3 v3:
                ValueTables.Push(_vm, L, v3);
                return;
            case Vector4 v4:
                ValueTables.Push(_vm, L, v4);
                return;
            case Quaternion q:
                ValueTables.Push(_vm, L, q);
                return;
            case Enum or sbyte or byte or short or ushort or uint or long or ulong or decimal:
                lua_pushnumber(L, Convert.ToDouble(o, System.Globalization.CultureInfo.InvariantCulture));
                return;
        }
        if (ValueTables.TryPushRegistered(_vm, L, o))
            return;
        PushObject(L, o);
    }

    /// <summary>
    /// Reads any value as a C# object: nil as null, booleans, numbers as double, strings, vector and quaternion
    /// tables as their System.Numerics values, other tables and functions as new handles, object userdata as the object.
    /// </summary>
    public object? ToAny(nint L, int idx)
    {
        using var guard = StackGuard.Enter(_vm, L, 0, "ValueMarshaller.ToAny");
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
                if (layout == ValueLayout.Vector2 && ValueTables.TryRead(_vm, L, idx, out Vector2 v2))
                    return v2;
                if (layout == ValueLayout.Vector3 && ValueTables.TryRead(_vm, L, idx, out Vector3 v3))
                    return v3;
                if (layout == ValueLayout.Vector4 && ValueTables.TryRead(_vm, L, idx, out Vector4 v4))
                    return v4;
                if (layout == ValueLayout.Quaternion && ValueTables.TryRead(_vm, L, idx, out Quaternion q))
                    return q;
                lua_pushvalue(L, idx);
                return new ScriptTable(_vm, HandleRegistry.Reference(L));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new ScriptFunction(_vm, HandleRegistry.Reference(L));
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
        => HandleOf(L, idx, LUA_TFUNCTION, "function") ? new ScriptFunction(_vm, HandleRegistry.Reference(L)) : null;

    /// <summary>A new table handle for the table at an index, or null for nil; throws for other types.</summary>
    public ScriptTable? ToTable(nint L, int idx)
        => HandleOf(L, idx, LUA_TTABLE, "table") ? new ScriptTable(_vm, HandleRegistry.Reference(L)) : null;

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

    /// <summary>
    /// Pushes a C# object: null as nil, a reference object as its one userdata (the same value every time while
    /// scripts hold it), a value record as a new userdata holding a copy.
    /// </summary>
    public void PushObject(nint L, object? o)
    {
        using var guard = StackGuard.Enter(_vm, L, 1, "ValueMarshaller.PushObject");
        PushObjectCore(L, o, fromCallback: false);
    }

    /// <summary>
    /// Pushes a C# object as <see cref="PushObject"/> does, from inside a C function this VM registered: its second
    /// upvalue is the object cache, so a cached userdata is found with one table read.
    /// </summary>
    internal void PushObjectFromCallback(nint L, object? o)
    {
        using var guard = StackGuard.Enter(_vm, L, 1, "ValueMarshaller.PushObjectFromCallback");
        PushObjectCore(L, o, fromCallback: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void PushObjectCore(nint L, object? o, bool fromCallback)
    {
        if (o is null)
        {
            lua_pushnil(L);
            return;
        }
        bool isValue = o is ValueType;
        if (!isValue)
        {
            int slot = _vm.Objects.Find(o);
            if (slot != 0 && PushCached(L, slot, fromCallback))
                return;
        }
        NewObjectUserdata(L, o, remember: !isValue);
    }

    // Pushes the userdata the cache holds for a slot; false, with nothing pushed, when it was collected.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool PushCached(nint L, int slot, bool fromCallback)
    {
        // A C function pushed some other way holds something else there (or nothing: then the address is null) and
        // takes the registry's way.
        if (fromCallback && lua_topointer(L, CallbackCacheIndex) == _cacheAddress)
        {
            lua_rawgeti(L, CallbackCacheIndex, slot);
            if (lua_type(L, -1) == LUA_TUSERDATA)
                return true;
            lua_pop(L, 1);
            return false;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
        lua_rawgeti(L, -1, slot);
        if (lua_type(L, -1) == LUA_TUSERDATA)
        {
            lua_remove(L, -2);
            return true;
        }
        lua_settop(L, -3);
        return false;
    }

    // Where a C function pushed by ScriptVM.PushFunction finds the object cache.
    private const int CallbackCacheIndex = LUA_GLOBALSINDEX - 2;

    // The cache table's address, which it keeps while the registry holds it (LuaJIT never moves a table).
    private void* _cacheAddress;

    /// <summary>Pushes the weak cache of object userdata (the second upvalue of every C function the VM pushes).</summary>
    internal void PushObjectCache(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);

    // Kept out of the pushes that inline it: its calls that may allocate take GC transitions, and an inlined frame
    // for them would be set up on every push, a cached one included.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void NewObjectUserdata(nint L, object o, bool remember)
    {
        bool saved = AllocationGuard.EnterManaged();
        try
        {
            int metaRef = _vm.Classes.MetatableOf(o.GetType());
            int slot = _vm.Objects.Add(o, remember);
            var block = (ObjectRef*)lua_newuserdata(L, ObjectRef.Size);
            // SAFETY: lua_newuserdata returned a fresh block of ObjectRef.Size bytes.
            *block = new ObjectRef { Slot = slot, Owner = _vm.Index, Cookie = _vm.Cookie };
            lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
            lua_setmetatable(L, -2);
            if (remember)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
                lua_pushvalue(L, -2);
                lua_rawseti(L, -2, slot);
                lua_pop(L, 1);
            }
        }
        finally
        {
            AllocationGuard.Restore(saved);
        }
    }

    /// <summary>The C# object of an object userdata of this VM at an index, or null for any other value.</summary>
    public object? ToObject(nint L, int idx)
        => ObjectRef.TryRead(_vm, L, idx, out int slot) ? _vm.Objects.Get(slot) : null;

    /// <summary>Makes the weak cache of object userdata; once, when the VM opens.</summary>
    internal void CreateObjectCache()
    {
        nint L = _vm.L;
        // The object cache holds userdata by slot, weakly, so scripts decide how long an object's userdata lives.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        PushString(L, "v");
        RawSetField(L, -2, "__mode");
        lua_setmetatable(L, -2);
        _cacheAddress = lua_topointer(L, -1);
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // Per layout id: registry references of its key strings, and of its metatable (LUA_NOREF until the base scripts ran).
    private int[]?[] _layoutKeys = new int[]?[8];
    private int[] _layoutMeta = [];

    /// <summary>Registry references of the field names of a layout, made on first use.</summary>
    internal int[] KeyRefs(ValueLayout layout)
    {
        if (layout.Id < _layoutKeys.Length && _layoutKeys[layout.Id] is { } known)
            return known;
        if (layout.Id >= _layoutKeys.Length)
            Array.Resize(ref _layoutKeys, Math.Max(layout.Id + 1, _layoutKeys.Length * 2));
        var refs = new int[layout.Fields.Count];
        for (int i = 0; i < refs.Length; i++)
        {
            PushString(_vm.L, layout.Fields[i]);
            refs[i] = luaL_ref(_vm.L, LUA_REGISTRYINDEX);
        }
        _layoutKeys[layout.Id] = refs;
        return refs;
    }

    /// <summary>Registry reference of a layout's metatable, or LUA_NOREF.</summary>
    internal int LayoutMetatable(ValueLayout layout)
        => layout.Id < _layoutMeta.Length ? _layoutMeta[layout.Id] : LUA_NOREF;

    /// <summary>The layout whose metatable the table at an index has, or null.</summary>
    internal ValueLayout? LayoutOfTable(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE || lua_getmetatable(L, idx) == 0)
            return null;
        ValueLayout? found = null;
        var all = ValueLayout.All;
        for (int id = 0; id < _layoutMeta.Length && found is null; id++)
        {
            if (_layoutMeta[id] == LUA_NOREF)
                continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _layoutMeta[id]);
            if (lua_rawequal(L, -1, -2) != 0)
                found = all[id];
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return found;
    }

    /// <summary>After the base scripts: the global table of each layout becomes the metatable of its tables.</summary>
    internal void BindValueMetatables()
    {
        var all = ValueLayout.All;
        var metas = new int[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            RawGetGlobal(_vm.L, all[i].Name);
            metas[i] = lua_type(_vm.L, -1) == LUA_TTABLE ? luaL_ref(_vm.L, LUA_REGISTRYINDEX) : LUA_NOREF;
            if (metas[i] == LUA_NOREF)
                lua_pop(_vm.L, 1);
        }
        _layoutMeta = metas;
        // The direct wrappers build their vector results with the same metatables.
        _vm.Machinery.Push("bindValues");
        _vm.Call(0, 0);
    }
}
