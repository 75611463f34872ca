using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>Type tests and conversions of the arguments of managed C functions (generated code calls these).</summary>
public static class ScriptArgs
{
    /// <summary>
    /// The object of the object userdata at index 1 (null for any other value) and the VM of the running C function:
    /// the one that made that userdata, else the function's own. Instance members read both at once.
    /// </summary>
    // SAFETY: UserdataOfSize returns null unless the value is a full userdata of exactly ObjectRef.Size bytes, so the
    // block read lies inside it; a foreign block of that size fails the owner's cookie.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe object? Self(nint L, out ScriptVM vm)
    {
        var block = (ObjectRef*)UserdataOfSize(L, 1, ObjectRef.Size);
        if (block != null && ScriptVM.OfObject(block->Owner, block->Cookie) is { } owner)
        {
            vm = owner;
            return owner.Objects.Get(block->Slot);
        }
        vm = ScriptVM.FromCallback(L);
        return null;
    }

    /// <summary>True for a number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i) => lua_type(L, i) == LUA_TNUMBER;

    /// <summary>True when the value at i is a whole number with min &lt;= value &lt; maxExclusive (an integer type holds it exactly).</summary>
    public static bool IsWhole(nint L, int i, double min, double maxExclusive)
    {
        if (lua_type(L, i) != LUA_TNUMBER)
            return false;
        double v = lua_tonumber(L, i);
        return v >= min && v < maxExclusive && Math.Floor(v) == v;
    }

    /// <summary>True when the value at i is a number that a float holds exactly.</summary>
    public static bool IsSingle(nint L, int i)
    {
        if (lua_type(L, i) != LUA_TNUMBER)
            return false;
        double v = lua_tonumber(L, i);
        return (double)(float)v == v || double.IsNaN(v);
    }

    /// <summary>True when the value at i is a number whose whole part (cut toward zero) lies in min &lt;= value &lt; maxExclusive.</summary>
    public static bool InRange(nint L, int i, double min, double maxExclusive)
    {
        if (lua_type(L, i) != LUA_TNUMBER)
            return false;
        double v = Math.Truncate(lua_tonumber(L, i));
        return v >= min && v < maxExclusive;
    }

    /// <summary>True for a boolean.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(nint L, int i) => lua_type(L, i) == LUA_TBOOLEAN;

    /// <summary>True for a string, or nil when nil is allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(nint L, int i, bool orNil)
    {
        int t = lua_type(L, i);
        return t == LUA_TSTRING || (orNil && t == LUA_TNIL);
    }

    /// <summary>True for a table, or nil when nil is allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(nint L, int i, bool orNil)
    {
        int t = lua_type(L, i);
        return t == LUA_TTABLE || (orNil && t == LUA_TNIL);
    }

    /// <summary>True for a function, or nil when nil is allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunction(nint L, int i, bool orNil)
    {
        int t = lua_type(L, i);
        return t == LUA_TFUNCTION || (orNil && t == LUA_TNIL);
    }

    /// <summary>True for nil (or no value).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNil(nint L, int i) => lua_type(L, i) <= LUA_TNIL;

    /// <summary>True for an object userdata of this VM holding a T (or a subclass), or nil when nil is allowed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is<T>(ScriptVM vm, nint L, int i, bool orNil)
    {
        if (ObjectRef.TryRead(vm, L, i, out int slot))
            return vm.Objects.Get(slot) is T;
        return orNil && lua_type(L, i) <= LUA_TNIL;
    }

    /// <summary>True for a bound class's global table or name, or nil when allowed: what a Type parameter takes.</summary>
    public static bool IsClass(ScriptVM vm, nint L, int i, bool orNil)
        => vm.Classes.ToClass(L, i) is not null || (orNil && lua_type(L, i) <= LUA_TNIL);

    /// <summary>The T held by an object userdata of this VM at an index; false for anything else.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryGet<T>(ScriptVM vm, nint L, int i, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T value)
    {
        if (ObjectRef.TryRead(vm, L, i, out int slot) && vm.Objects.Get(slot) is T found)
        {
            value = found;
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>The T held by the userdata at an index, or default for nil (check with <see cref="Is{T}"/> first).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? To<T>(ScriptVM vm, nint L, int i)
        => ObjectRef.TryRead(vm, L, i, out int slot) && vm.Objects.Get(slot) is T value ? value : default;

    /// <summary>The string at an index, or null for nil.</summary>
    public static string? ToString(nint L, int i) => ToStringValue(L, i);

    /// <summary>The bytes of the string at an index, or null for nil.</summary>
    public static byte[]? ToBytes(nint L, int i) => Native.LuaNative.ToBytes(L, i);

    /// <summary>Lua truth of the value at an index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(nint L, int i) => lua_toboolean(L, i) != 0;

    /// <summary>A delegate of type T for the function at an index (through the VM's delegate hook), the delegate userdata itself, or null for nil.</summary>
    public static T? ToDelegate<T>(ScriptVM vm, nint L, int i) where T : Delegate => vm.Delegates.ToDelegate<T>(L, i);

    /// <summary>True for a function, a userdata holding a T, or nil when allowed: what a delegate parameter takes.</summary>
    public static bool IsDelegate<T>(ScriptVM vm, nint L, int i, bool orNil) where T : Delegate
        => lua_type(L, i) == LUA_TFUNCTION || Is<T>(vm, L, i, orNil);

    /// <summary>
    /// The object of a direct entry's call: the one in a userdata slot of the VM behind <paramref name="vm"/> (the
    /// address a direct wrapper was given), which the wrapper saw carry <typeparamref name="T"/>'s metatable.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T DirectSelf<T>(nint vm, int slot) where T : class
    {
        // SAFETY: vm is the address of the VM's handle to itself, baked into the wrapper when the VM bound the
        // member; scripts cannot change it, and the handle is freed only after the state is closed.
        object? o = Unsafe.As<ScriptVM>(GCHandle.FromIntPtr(vm).Target)!.Objects.Get(slot);
        // Objects of the very class need no cast check; an unbound subclass shares the metatable and takes the cast.
        if (o is not null && o.GetType() == typeof(T))
            return Unsafe.As<T>(o);
        return o as T ?? throw new InvalidOperationException("the object is gone");
    }

    /// <summary>The error a direct entry throws for a destroyed object, as its stack binding reports one.</summary>
    public static ScriptException DestroyedFault() => new(ScriptErrors.DestroyedText);
}
