using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Scripting;

// SAFETY: every function pointer taken here is a lua_CFunction: an [UnmanagedCallersOnly] static of the bindings, or
// an export of a library that stays loaded.
public sealed unsafe partial class ScriptVM
{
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

    /// <summary>Opens the preload: the bindings of script-visible classes are registered until <see cref="EndPreload"/>.</summary>
    public void BeginPreload()
    {
        CheckUsable();
        if (_stage != Stage.Prepared)
            throw new InvalidOperationException($"the preload can only begin once, right after Prepare (the VM is {_stage})");
        _stage = Stage.Preloading;
    }

    /// <summary>Closes the preload: every class is linked to its base class, whose members it inherits.</summary>
    public void EndPreload()
    {
        CheckUsable();
        if (_stage != Stage.Preloading)
            throw new InvalidOperationException($"EndPreload without BeginPreload (the VM is {_stage})");
        int top = lua_gettop(_L);
        PushMachinery("finish");
        Call(0, 0);
        lua_settop(_L, top);
        _stage = Stage.Preloaded;
    }

    /// <summary>
    /// Declares a class binding inside the preload: a global table named <paramref name="name"/> and, unless static,
    /// the metatable of objects of <paramref name="type"/> and its subclasses. <paramref name="baseName"/> names the bound base class.
    /// </summary>
    public ScriptClass DefineClass(string name, Type type, string? baseName, bool isStatic = false)
    {
        CheckPreloading(name);
        int top = lua_gettop(_L);
        PushMachinery("class");
        PushString(_L, name);
        PushString(_L, baseName);
        lua_pushboolean(_L, isStatic ? 1 : 0);
        Call(3, 2);
        RawGetField(_L, -2, "cls");
        _classOfTable[(nint)lua_topointer(_L, -1)] = type;
        _classOfName[name] = type;
        lua_pop(_L, 1);
        int metaRef = LUA_NOREF;
        if (!isStatic)
        {
            SetObjectMetamethods(-1, name);
            metaRef = luaL_ref(_L, LUA_REGISTRYINDEX);
            _boundMeta[type] = metaRef;
            _metaOfRuntimeType.Clear();
        }
        else
            lua_pop(_L, 1);
        int recordRef = luaL_ref(_L, LUA_REGISTRYINDEX);
        lua_settop(_L, top);
        return new ScriptClass(this, name, recordRef);
    }

    /// <summary>Declares a collection type (array or list) with element access from index 0, <c>#</c> and Count.</summary>
    public void DefineCollection(Type type, string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set, delegate* unmanaged[Cdecl]<nint, int> count)
    {
        CheckPreloading(name);
        int top = lua_gettop(_L);
        PushMachinery("collection");
        PushString(_L, name);
        PushFunction(get);
        PushFunction(set);
        PushFunction(count);
        Call(4, 1);
        SetObjectMetamethods(-1, name);
        _boundMeta[type] = luaL_ref(_L, LUA_REGISTRYINDEX);
        _metaOfRuntimeType.Clear();
        lua_settop(_L, top);
    }

    /// <summary>
    /// Declares a map type (a dictionary by int, long or string key): <c>map[key]</c> reads an entry or nil,
    /// <c>map[key] = nil</c> removes one; <c>Count</c> and <c>Keys</c> (a new table of the keys) are its members.
    /// </summary>
    public void DefineMap(Type type, string name, delegate* unmanaged[Cdecl]<nint, int> get, delegate* unmanaged[Cdecl]<nint, int> set,
        delegate* unmanaged[Cdecl]<nint, int> count, delegate* unmanaged[Cdecl]<nint, int> keys)
    {
        CheckPreloading(name);
        int top = lua_gettop(_L);
        PushMachinery("map");
        PushString(_L, name);
        PushFunction(get);
        PushFunction(set);
        PushFunction(count);
        PushFunction(keys);
        Call(5, 1);
        SetObjectMetamethods(-1, name);
        _boundMeta[type] = luaL_ref(_L, LUA_REGISTRYINDEX);
        _metaOfRuntimeType.Clear();
        lua_settop(_L, top);
    }

    /// <summary>Declares an enum as a global table of its names and numbers.</summary>
    public void DefineEnum(string name, ReadOnlySpan<string> names, ReadOnlySpan<double> values)
    {
        CheckPreloading(name);
        if (names.Length != values.Length)
            throw new ArgumentException($"enum {name}: {names.Length} names but {values.Length} values");
        int top = lua_gettop(_L);
        RawGetGlobal(_L, name);
        bool taken = lua_type(_L, -1) != LUA_TNIL;
        lua_settop(_L, top);
        if (taken)
            throw new InvalidOperationException($"enum '{name}' would replace an existing global");
        lua_createtable(_L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            lua_pushnumber(_L, values[i]);
            RawSetField(_L, -2, names[i]);
        }
        RawSetGlobal(_L, name);
    }

    /// <summary>Sets a plain C function as a global (raw set). It gets this VM as its first upvalue.</summary>
    public void RegisterFunction(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        CheckUsable();
        PushFunction(fn);
        RawSetGlobal(_L, name);
    }

    /// <summary>
    /// Offers a native module to <c>require</c>: the C library's open function <paramref name="opener"/> runs on the
    /// first <c>require(module)</c>, as a plain C function of the Lua API (no upvalue, errors raised the Lua way).
    /// </summary>
    public void PreloadNativeModule(string module, nint opener)
    {
        CheckUsable();
        if (opener == 0)
            throw new ArgumentException($"native module '{module}': no open function", nameof(opener));
        int top = lua_gettop(_L);
        RawGetGlobal(_L, "package");
        if (lua_type(_L, -1) != LUA_TTABLE)
        {
            lua_settop(_L, top);
            throw new InvalidOperationException($"native module '{module}': the package library is not open");
        }
        RawGetField(_L, -1, "preload");
        // SAFETY: opener is the address of an exported lua_CFunction of a library that stays loaded for the process.
        lua_pushcclosure(_L, (delegate* unmanaged[Cdecl]<nint, int>)opener, 0);
        RawSetField(_L, -2, module);
        lua_settop(_L, top);
    }

    /// <summary>
    /// Adds plain C functions to the global table <paramref name="module"/>, creating it when it is not a table
    /// (an existing table is extended). Each function gets this VM as its first upvalue.
    /// </summary>
    public void RegisterModule(string module, ReadOnlySpan<ScriptNativeFunction> functions)
    {
        CheckUsable();
        int top = lua_gettop(_L);
        RawGetGlobal(_L, module);
        if (lua_type(_L, -1) != LUA_TTABLE)
        {
            lua_pop(_L, 1);
            lua_createtable(_L, 0, functions.Length);
            lua_pushvalue(_L, -1);
            RawSetGlobal(_L, module);
        }
        foreach (var f in functions)
        {
            if (f.ReportsErrors)
                PushWrapped((delegate* unmanaged[Cdecl]<nint, int>)f.Function, -1);
            else
                PushFunction((delegate* unmanaged[Cdecl]<nint, int>)f.Function);
            RawSetField(_L, -2, f.Name);
        }
        lua_settop(_L, top);
    }

    /// <summary>
    /// Adds a C function to a bound class after the preload (and to subclasses that inherit the name). The function
    /// reports errors through <see cref="ScriptErrors"/>; it returns <paramref name="results"/> values (negative: any count).
    /// </summary>
    public void AddClassFunction(string className, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results = -1)
    {
        CheckUsable();
        if (_stage is Stage.Prepared or Stage.Preloading)
            throw new InvalidOperationException($"{className}.{name}: functions are added to a class after EndPreload");
        int top = lua_gettop(_L);
        PushMachinery("add");
        PushString(_L, className);
        PushString(_L, name);
        PushFunction(fn);
        lua_pushnumber(_L, results);
        Call(4, 0);
        lua_settop(_L, top);
    }

    internal void CheckPreloading(string what)
    {
        CheckUsable();
        if (_stage != Stage.Preloading)
            throw new InvalidOperationException($"'{what}': bindings are registered between BeginPreload and EndPreload");
    }
}
