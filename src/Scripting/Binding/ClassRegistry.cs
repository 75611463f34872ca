using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>
/// The classes bound in one VM: class, collection, map and enum bindings declared in the preload (generated code
/// calls these), functions added to classes afterwards, and the metatable that objects of each C# type get.
/// </summary>
// SAFETY: every function pointer taken here is a lua_CFunction: an [UnmanagedCallersOnly] static of the bindings, or
// an export of a library that stays loaded; table addresses serve only as keys.
public sealed unsafe class ClassRegistry
{
    private readonly ScriptVM _vm;
    private int _plainObjectMetaRef;

    internal ClassRegistry(ScriptVM vm)
    {
        _vm = vm;
    }

    // Metatable reference of each bound type, and of each runtime type seen so far (resolved through its bases).
    private readonly Dictionary<Type, int> _boundMeta = new();
    private readonly Dictionary<Type, int> _metaOfRuntimeType = new();

    // The C# type of each class binding, by the address of its global table and by its name.
    private readonly Dictionary<nint, Type> _classOfTable = new();
    private readonly Dictionary<string, Type> _classOfName = new(StringComparer.Ordinal);

    /// <summary>The C# type of the class named at an index, by its global table or its name; null for nil or anything else.</summary>
    public Type? ToClass(nint L, int idx) => lua_type(L, idx) switch
    {
        LUA_TTABLE => _classOfTable.GetValueOrDefault((nint)lua_topointer(L, idx)),
        LUA_TSTRING => _classOfName.GetValueOrDefault(ToStringValue(L, idx)!),
        _ => null,
    };

    /// <summary>
    /// Declares a class binding inside the preload: a global table named <paramref name="name"/> and, unless static,
    /// the metatable of objects of <paramref name="type"/> and its subclasses. <paramref name="baseName"/> names the bound base class.
    /// </summary>
    public ScriptClass DefineClass(string name, Type type, string? baseName, bool isStatic = false)
    {
        _vm.CheckPreloading(name);
        nint L = _vm.L;
        using var guard = StackGuard.Enter(_vm, L, 0, "ClassRegistry.DefineClass");
        int top = lua_gettop(L);
        _vm.Machinery.Push("class");
        PushString(L, name);
        PushString(L, baseName);
        lua_pushboolean(L, isStatic ? 1 : 0);
        _vm.CallMachinery(3, 2);
        RawGetField(L, -2, "cls");
        _classOfTable[(nint)lua_topointer(L, -1)] = type;
        _classOfName[name] = type;
        lua_pop(L, 1);
        int metaRef = LUA_NOREF;
        if (!isStatic)
        {
            _vm.Machinery.SetObjectMetamethods(-1, name);
            metaRef = luaL_ref(L, LUA_REGISTRYINDEX);
            _boundMeta[type] = metaRef;
            _metaOfRuntimeType.Clear();
        }
        else
            lua_pop(L, 1);
        int recordRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return new ScriptClass(_vm, name, recordRef);
    }

    /// <summary>Declares a collection type (array or list) with element access from index 0, <c>#</c> and Count.</summary>
    public void DefineCollection(Type type, string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set, delegate* unmanaged[Cdecl]<nint, int> count)
        => DefineContainer(type, name, "collection", "ClassRegistry.DefineCollection", [(nint)get, (nint)set, (nint)count]);

    /// <summary>
    /// Declares a map type (a dictionary by int, long or string key): <c>map[key]</c> reads an entry or nil,
    /// <c>map[key] = nil</c> removes one; <c>Count</c> and <c>Keys</c> (a new table of the keys) are its members.
    /// </summary>
    public void DefineMap(Type type, string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set,
        delegate* unmanaged[Cdecl]<nint, int> count, delegate* unmanaged[Cdecl]<nint, int> keys)
        => DefineContainer(type, name, "map", "ClassRegistry.DefineMap", [(nint)get, (nint)set, (nint)count, (nint)keys]);

    // A container's metatable comes from the machinery's builder of that kind, given the name and its C functions.
    private void DefineContainer(Type type, string name, string kind, string entry, ReadOnlySpan<nint> functions)
    {
        _vm.CheckPreloading(name);
        nint L = _vm.L;
        using var guard = StackGuard.Enter(_vm, L, 0, entry);
        int top = lua_gettop(L);
        _vm.Machinery.Push(kind);
        PushString(L, name);
        foreach (nint function in functions)
            _vm.PushFunction((delegate* unmanaged[Cdecl]<nint, int>)function);
        _vm.CallMachinery(functions.Length + 1, 1);
        _vm.Machinery.SetObjectMetamethods(-1, name);
        _boundMeta[type] = luaL_ref(L, LUA_REGISTRYINDEX);
        _metaOfRuntimeType.Clear();
        lua_settop(L, top);
    }

    /// <summary>Declares an enum as a global table of its names and numbers.</summary>
    public void DefineEnum(string name, ReadOnlySpan<string> names, ReadOnlySpan<double> values)
    {
        _vm.CheckPreloading(name);
        nint L = _vm.L;
        using var guard = StackGuard.Enter(_vm, L, 0, "ClassRegistry.DefineEnum");
        if (names.Length != values.Length)
            throw new ArgumentException($"enum {name}: {names.Length} names but {values.Length} values");
        int top = lua_gettop(L);
        RawGetGlobal(L, name);
        bool taken = lua_type(L, -1) != LUA_TNIL;
        lua_settop(L, top);
        if (taken)
            throw new InvalidOperationException($"enum '{name}' would replace an existing global");
        lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            lua_pushnumber(L, values[i]);
            RawSetField(L, -2, names[i]);
        }
        RawSetGlobal(L, name);
    }

    /// <summary>
    /// Adds a C function to a bound class after the preload (and to subclasses that inherit the name). The function
    /// reports errors through <see cref="ScriptErrors"/>; it returns <paramref name="results"/> values (negative: any count).
    /// </summary>
    public void AddFunction(string className, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results = -1)
    {
        _vm.CheckUsable();
        nint L = _vm.L;
        using var guard = StackGuard.Enter(_vm, L, 0, "ClassRegistry.AddFunction");
        if (!_vm.IsPreloaded)
            throw new InvalidOperationException($"{className}.{name}: functions are added to a class after EndPreload");
        int top = lua_gettop(L);
        _vm.Machinery.Push("add");
        PushString(L, className);
        PushString(L, name);
        if (_vm.TryPushTrampolined(fn))
            lua_pushnil(L);
        else
        {
            _vm.PushFunction(fn);
            lua_pushnumber(L, results);
        }
        _vm.Call(4, 0);
        lua_settop(L, top);
    }

    /// <summary>The metatable reference for objects of a runtime type: its own binding, its nearest bound base's, or the plain one.</summary>
    internal int MetatableOf(Type type)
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

    /// <summary>Makes the metatable of objects whose type has no binding; once, when the VM opens.</summary>
    internal void CreatePlainMetatable()
    {
        nint L = _vm.L;
        lua_createtable(L, 0, 4);
        _vm.Machinery.SetObjectMetamethods(-1, "object");
        _plainObjectMetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Forgets every binding (the state is closed).</summary>
    internal void Clear()
    {
        _boundMeta.Clear();
        _metaOfRuntimeType.Clear();
    }
}
