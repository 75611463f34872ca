using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>The members of one class binding, added during the preload (generated code calls this).</summary>
// SAFETY: every pointer it takes or passes on is a lua_CFunction: the address of an [UnmanagedCallersOnly] static,
// which lives for the process.
public sealed unsafe class ScriptClass
{
    private readonly ScriptVM _vm;
    private readonly int _recordRef;

    internal ScriptClass(ScriptVM vm, string name, int recordRef)
    {
        _vm = vm;
        Name = name;
        _recordRef = recordRef;
    }

    /// <summary>The class's global name.</summary>
    public string Name { get; }

    /// <summary>Adds a function (static or instance: instance ones take the object first) returning <paramref name="results"/> values, negative for any count.</summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int results)
    {
        nint L = Begin("method", name);
        // Behind its error trampoline the function is what scripts call; otherwise a Lua wrapper raises its errors.
        if (_vm.TryPushTrampolined(fn))
            lua_pushnil(L);
        else
        {
            _vm.PushFunction(fn);
            lua_pushnumber(L, results);
        }
        End(4);
    }

    /// <summary>
    /// Adds a function every overload of which returns one value table of <paramref name="layout"/>. The function
    /// pushes the value's components as numbers, and a Lua wrapper builds the table: that costs far less than a
    /// table made through the C API.
    /// </summary>
    public void ValueMethod(string name, delegate* unmanaged[Cdecl]<nint, int> fn, ValueLayout layout) => ValueMember("method", name, fn, layout);

    /// <summary>
    /// Adds a function as the other ValueMethod does,
    /// whose Lua wrapper reads its arguments itself when they pass <paramref name="checks"/> ("n" a number, "v2" "v3"
    /// "v4" a table whose first 2, 3 or 4 of x, y, z, w are numbers, ";"-separated) and calls <paramref name="parts"/>
    /// with the object (when <paramref name="instance"/>) and the components; <paramref name="parts"/> returns
    /// nothing for an object it does not take. Any other call goes to <paramref name="fn"/>.
    /// </summary>
    public void ValueMethod(string name, delegate* unmanaged[Cdecl]<nint, int> fn, ValueLayout layout,
        delegate* unmanaged[Cdecl]<nint, int> parts, string checks, bool instance)
        => ValueMember("method", name, fn, layout, parts, checks, instance);

    /// <summary>Adds an instance getter of a value table of <paramref name="layout"/>, pushed as its components.</summary>
    public void ValueGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn, ValueLayout layout) => ValueMember("getter", name, fn, layout);

    /// <summary>Adds a static getter of a value table of <paramref name="layout"/>, pushed as its components.</summary>
    public void StaticValueGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn, ValueLayout layout) => ValueMember("sgetter", name, fn, layout);

    /// <summary>Adds the constructor, reached as <c>Name.New(...)</c> and <c>Name(...)</c>.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<nint, int> fn) => Method("New", fn, 1);

    /// <summary>Adds an instance property or field getter: (object) to one value.</summary>
    public void Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Accessor("getter", name, fn);

    /// <summary>Adds an instance property or field setter: (object, value) to nothing.</summary>
    public void Setter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Accessor("setter", name, fn);

    /// <summary>Adds a static property or field getter: () to one value.</summary>
    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Accessor("staticGetter", name, fn);

    /// <summary>Adds a static property or field setter: (value) to nothing.</summary>
    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => Accessor("staticSetter", name, fn);

    /// <summary>
    /// Adds a direct entry to a member whose stack binding was added already. <paramref name="kind"/> is "method",
    /// "selfMethod" (an instance method), "getter", "setter", "sgetter" or "ssetter" (static accessors). Compiled
    /// scripts call <paramref name="entry"/>, a C function of C type <paramref name="ctype"/>, through the FFI when
    /// the arguments pass <paramref name="checks"/>, and the stack binding otherwise. Members of objects take this
    /// VM's address and the slot of the object's userdata first, for objects whose metatable is this class's own;
    /// <paramref name="result"/> is "" for none, "n" a number, "b" a boolean, or the value layout of a vector result
    /// ("Vector3"), which the entry writes into a buffer given before its last parameter, the fault flag.
    /// </summary>
    public void Direct(string kind, string name, nint entry, string ctype, string checks, string result)
    {
        if (!_vm.DirectCalls)
            return;
        _vm.CheckPreloading($"{Name}.{name}");
        nint L = _vm.State;
        _vm.Machinery.Push("direct");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _recordRef);
        PushString(L, kind);
        PushString(L, name);
        // Code and handle addresses are below 2^53, so Lua numbers hold them exactly.
        lua_pushnumber(L, entry);
        PushString(L, ctype);
        PushString(L, checks);
        PushString(L, result);
        _vm.PushFunction(&ScriptErrors.TakeDirectFault);
        lua_pushnumber(L, _vm.SelfAddress);
        End(9);
    }

    private void Accessor(string kind, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        Begin(kind, name);
        if (!_vm.TryPushTrampolined(fn))
            _vm.PushFunction(fn);
        End(3);
    }

    private void ValueMember(string kind, string name, delegate* unmanaged[Cdecl]<nint, int> fn, ValueLayout layout,
        delegate* unmanaged[Cdecl]<nint, int> parts = null, string? checks = null, bool instance = false)
    {
        nint L = Begin("valueMember", name);
        PushString(L, kind);
        _vm.PushFunction(fn);
        if (parts == null)
            lua_pushnil(L);
        else
            _vm.PushFunction(parts);
        if (checks is null)
            lua_pushnil(L);
        else
            PushString(L, checks);
        lua_pushboolean(L, instance ? 1 : 0);
        PushString(L, layout.Name);
        foreach (string field in layout.Fields)
            PushString(L, field);
        End(8 + layout.Fields.Count);
    }

    private nint Begin(string kind, string member)
    {
        _vm.CheckPreloading($"{Name}.{member}");
        nint L = _vm.State;
        _vm.Machinery.Push(kind);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _recordRef);
        PushString(L, member);
        return L;
    }

    private void End(int nargs) => _vm.CallMachinery(nargs, 0);
}
