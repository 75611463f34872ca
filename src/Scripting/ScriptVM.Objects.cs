using Scripting.Binding;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

// SAFETY: its one pointer write fills a userdata block that lua_newuserdata just made with exactly ObjectRef.Size
// bytes.
public sealed unsafe partial class ScriptVM
{
    // Metatable reference of each bound type, and of each runtime type seen so far (resolved through its bases).
    private readonly Dictionary<Type, int> _boundMeta = new();
    private readonly Dictionary<Type, int> _metaOfRuntimeType = new();

    /// <summary>
    /// Pushes a C# object: null as nil, a reference object as its one userdata (the same value every time while
    /// scripts hold it), a value record as a new userdata holding a copy.
    /// </summary>
    public void PushObject(nint L, object? o)
    {
        if (o is null)
        {
            lua_pushnil(L);
            return;
        }
        bool isValue = o is ValueType;
        if (!isValue)
        {
            int slot = Objects.Find(o);
            if (slot != 0)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, _cacheRef);
                lua_rawgeti(L, -1, slot);
                if (lua_type(L, -1) == LUA_TUSERDATA)
                {
                    lua_remove(L, -2);
                    return;
                }
                lua_settop(L, -3);
            }
        }
        NewObjectUserdata(L, o, remember: !isValue);
    }

    private void NewObjectUserdata(nint L, object o, bool remember)
    {
        bool saved = AllocationGuard.EnterManaged();
        try
        {
            int metaRef = MetatableOf(o.GetType());
            int slot = Objects.Add(o, remember);
            var block = (ObjectRef*)lua_newuserdata(L, ObjectRef.Size);
            // SAFETY: lua_newuserdata returned a fresh block of ObjectRef.Size bytes.
            *block = new ObjectRef { Slot = slot, Cookie = Cookie };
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
        => ObjectRef.TryRead(this, L, idx, out int slot) ? Objects.Get(slot) : null;

    /// <summary>Number of C# objects that scripts currently reference.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>The metatable reference for objects of a runtime type: its own binding, its nearest bound base's, or the plain one.</summary>
    private int MetatableOf(Type type)
    {
        if (_metaOfRuntimeType.TryGetValue(type, out int known))
            return known;
        int found = _plainObjectMetaRef;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_boundMeta.TryGetValue(t, out int own))
            {
                found = own;
                break;
            }
        }
        if (found == _plainObjectMetaRef)
        {
            foreach (var i in type.GetInterfaces())
            {
                if (_boundMeta.TryGetValue(i, out int viaInterface))
                {
                    found = viaInterface;
                    break;
                }
            }
        }
        _metaOfRuntimeType[type] = found;
        return found;
    }

    private void ClearTypeCaches()
    {
        _boundMeta.Clear();
        _metaOfRuntimeType.Clear();
    }
}
