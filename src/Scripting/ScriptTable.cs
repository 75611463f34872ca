using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// A handle to a Lua table. Reads and writes honour metatables (through a protected call when the table has one);
/// iteration is raw.
/// </summary>
public sealed class ScriptTable : ScriptHandle
{
    internal ScriptTable(ScriptVM vm, int reference) : base(vm, reference)
    {
    }

    /// <summary>Gets or sets a field by string key.</summary>
    public ScriptValue this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>Gets or sets a field by integer key (Lua tables count from 1).</summary>
    public ScriptValue this[int key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>Reads t[key].</summary>
    public ScriptValue Get(ScriptValue key)
    {
        nint L = Begin(out int top);
        try
        {
            VM.Values.PushValue(L, key);
            VM.GetField(top + 1);
            return VM.Values.ToValue(L, -1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Writes t[key] = value.</summary>
    public void Set(ScriptValue key, ScriptValue value)
    {
        nint L = Begin(out int top);
        try
        {
            VM.Values.PushValue(L, key);
            VM.Values.PushValue(L, value);
            VM.SetField(top + 1);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>The function in a field, as a new handle the caller disposes; null when the field holds no function.</summary>
    public ScriptFunction? GetFunction(string key)
    {
        var value = Get(key);
        if (value.AsFunction is { } f)
            return f;
        (value.AsTable as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>
    /// Starts a protected call of the function in a field without taking a handle to it (nothing managed is
    /// allocated): false, with the stack as it was, when the field holds no function. Push the arguments on
    /// <see cref="ScriptCall.L"/>, then Invoke and End. A metatable that raises while the field is read throws a
    /// <see cref="ScriptException"/>, with the stack as it was.
    /// </summary>
    public bool TryBeginCall(string key, out ScriptCall call)
    {
        CheckValid();
        var vm = VM;
        nint L = vm.L;
        int top = lua_gettop(L);
        // The handler, the table and the key (then the function in the key's place); BeginCall's layout.
        lua_rawgeti(L, LUA_REGISTRYINDEX, vm.Machinery.TracebackRef);
        Push(L);
        try
        {
            PushString(L, key);
            vm.GetField(top + 2);
        }
        catch
        {
            lua_settop(L, top);
            throw;
        }
        lua_remove(L, top + 2);
        if (lua_type(L, -1) != LUA_TFUNCTION)
        {
            lua_settop(L, top);
            call = default;
            return false;
        }
        call = new ScriptCall(vm, L, top);
        return true;
    }

    /// <summary>The table in a field, as a new handle the caller disposes; null when the field holds no table.</summary>
    public ScriptTable? GetTable(string key)
    {
        var value = Get(key);
        if (value.AsTable is { } t)
            return t;
        (value.AsFunction as IDisposable)?.Dispose();
        return null;
    }

    /// <summary>The border of the table's array part (what <c>#</c> gives without metamethods).</summary>
    public int Length
    {
        get
        {
            nint L = Begin(out int top);
            int n = checked((int)lua_objlen(L, -1));
            lua_settop(L, top);
            return n;
        }
    }

    /// <summary>A snapshot of the table's key-value pairs (raw, in Lua's order). Table and function values are new handles.</summary>
    public IReadOnlyList<KeyValuePair<ScriptValue, ScriptValue>> Pairs()
    {
        nint L = Begin(out int top);
        var pairs = new List<KeyValuePair<ScriptValue, ScriptValue>>();
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            pairs.Add(new(VM.Values.ToValue(L, -2), VM.Values.ToValue(L, -1)));
            lua_pop(L, 1);
        }
        lua_settop(L, top);
        return pairs;
    }

    private nint Begin(out int top)
    {
        CheckValid();
        nint L = VM.State;
        top = lua_gettop(L);
        Push(L);
        return L;
    }
}
