using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>The members of one class binding, added during the preload (generated code calls this).</summary>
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
        _vm.PushFunction(fn);
        lua_pushnumber(L, results);
        End(4);
    }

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

    private void Accessor(string kind, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        Begin(kind, name);
        _vm.PushFunction(fn);
        End(3);
    }

    private nint Begin(string kind, string member)
    {
        _vm.CheckPreloading($"{Name}.{member}");
        nint L = _vm.State;
        _vm.PushMachinery(kind);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _recordRef);
        PushString(L, member);
        return L;
    }

    private void End(int nargs) => _vm.CallAndPop(nargs);
}
