using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>
/// Pushing results from managed C functions. The allocating pushes suspend the capped allocator's refusals, since
/// a refusal there would unwind through managed frames; numbers and booleans are pushed with LuaNative directly.
/// </summary>
public static class ScriptResults
{
    /// <summary>Pushes a string (null as nil).</summary>
    public static void String(nint L, string? s)
    {
        bool saved = AllocationGuard.EnterManaged();
        try
        {
            PushString(L, s);
        }
        finally
        {
            AllocationGuard.Restore(saved);
        }
    }

    /// <summary>Pushes raw bytes as a Lua string (null as nil).</summary>
    public static void Bytes(nint L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }
        bool saved = AllocationGuard.EnterManaged();
        try
        {
            PushBytes(L, bytes);
        }
        finally
        {
            AllocationGuard.Restore(saved);
        }
    }

    /// <summary>Pushes an object as its userdata (null as nil).</summary>
    public static void Object(ScriptVM vm, nint L, object? o) => vm.Values.PushObject(L, o);

    /// <summary>
    /// Pushes an object as its userdata (null as nil) from inside a bound C function, which finds the object cache
    /// among its upvalues; elsewhere (a delegate pushing its arguments) use <see cref="Object"/>.
    /// </summary>
    public static void ObjectResult(ScriptVM vm, nint L, object? o) => vm.Values.PushObjectFromCallback(L, o);

    /// <summary>Pushes any value by its runtime type.</summary>
    public static void Any(ScriptVM vm, nint L, object? o) => vm.Values.PushAny(L, o);

    /// <summary>Pushes a handle's value (null as nil).</summary>
    public static void Handle(ScriptVM vm, nint L, ScriptHandle? handle) => vm.Values.PushHandle(L, handle);

    /// <summary>Pushes a script value.</summary>
    public static void Value(ScriptVM vm, nint L, ScriptValue value) => vm.Values.PushValue(L, value);

    /// <summary>Makes room for n more results; false when the stack cannot grow.</summary>
    public static bool Reserve(nint L, int n)
    {
        bool saved = AllocationGuard.EnterManaged();
        int ok = lua_checkstack(L, n);
        AllocationGuard.Restore(saved);
        return ok != 0;
    }
}
