using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Scripting;

public sealed partial class ScriptVM
{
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
            PushString(_L, layout.Fields[i]);
            refs[i] = luaL_ref(_L, LUA_REGISTRYINDEX);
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
    private void BindValueMetatables()
    {
        var all = ValueLayout.All;
        var metas = new int[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            RawGetGlobal(_L, all[i].Name);
            metas[i] = lua_type(_L, -1) == LUA_TTABLE ? luaL_ref(_L, LUA_REGISTRYINDEX) : LUA_NOREF;
            if (metas[i] == LUA_NOREF)
                lua_pop(_L, 1);
        }
        _layoutMeta = metas;
        // The direct wrappers build their vector results with the same metatables.
        PushMachinery("bindValues");
        CallAndPop(0);
    }
}
