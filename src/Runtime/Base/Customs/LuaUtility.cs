using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Base.Managers.Helpers;
using Engine;
using Scripting;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Base.Customs;

/// <summary>
/// Object and type queries, a clock and a memory gauge, added to the global table "UtilProxy". Each takes an exact number of
/// arguments; misuse raises a script error.
/// </summary>
// SAFETY: its pointers are the addresses of [UnmanagedCallersOnly] statics and of managed statics passed to Run; all
// live for the process.
internal static unsafe class LuaUtility
{
    /// <summary>The global table the functions join (made by the binding of UtilProxy when it is bound).</summary>
    public const string ModuleName = "UtilProxy";

    /// <summary>Adds the functions to "UtilProxy" in the host's VM, creating the table when it is missing (another state is logged and not used).</summary>
    public static void Init(ScriptVM state)
    {
        luaopen_Lua(LuaHelper.Instance.CheckState(state, nameof(LuaUtility)));
    }

    /// <summary>Adds the functions to "UtilProxy" in the given VM.</summary>
    internal static void luaopen_Lua(ScriptVM state) => state.RegisterModule(ModuleName,
    [
        new ScriptNativeFunction("IsValideObject", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&IsValideObject, ReportsErrors: true),
        new ScriptNativeFunction("IsValideUObject", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&IsValideUObject, ReportsErrors: true),
        new ScriptNativeFunction("GetType", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetType, ReportsErrors: true),
        new ScriptNativeFunction("IsType", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&IsType, ReportsErrors: true),
        new ScriptNativeFunction("GetTime", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetTime, ReportsErrors: true),
        new ScriptNativeFunction("GetLuaGCSize", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&GetLuaGCSize, ReportsErrors: true),
    ]);

    /// <summary>
    /// The engine object whose life a value follows: an engine object itself, or the entity of a transform (which
    /// lives and dies with it); null for anything else.
    /// </summary>
    internal static EngineObject? EngineObjectOf(object? value) => value switch
    {
        EngineObject o => o,
        Transform t => t.Entity,
        _ => null,
    };

    /// <summary>0 when the type's name is <paramref name="name"/>, 1 when a base type's is, −1 otherwise.</summary>
    internal static int MatchType(Type type, string name)
    {
        if (type.Name == name)
            return 0;
        // A transform is its entity's part and stands for a scene object, so it counts the engine's object classes as its bases.
        for (var t = type == typeof(Transform) ? typeof(Component) : type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.Name == name)
                return 1;
        }
        return -1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsValideObject(nint L) => Run(L, "IsValideObject", 1, "IsValideObject(any value) -> boolean", &IsValideObjectOf);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsValideUObject(nint L) => Run(L, "IsValideUObject", 1, "IsValideUObject(any value) -> number", &IsValideUObjectOf);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetType(nint L) => Run(L, "GetType", 1, "GetType(any value) -> string", &TypeNameOf);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IsType(nint L) => Run(L, "IsType", 2, "IsType(any value, string name) -> number", &TypeMatchOf);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTime(nint L) => Run(L, "GetTime", 0, "GetTime() -> number", &SecondsSinceBegin);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetLuaGCSize(nint L) => Run(L, "GetLuaGCSize", 0, "GetLuaGCSize() -> number", &MemoryInMegabytes);

    // Checks the argument count, then runs the body; a failure becomes a script error naming the function.
    private static int Run(nint L, string name, int arguments, string overload, delegate*<ScriptVM, nint, int> body)
    {
        try
        {
            if (lua_gettop(L) != arguments)
                return ScriptErrors.NoOverload(L, ModuleName + "." + name, overload);
            return body(ScriptVM.FromCallback(L), L);
        }
        catch (Exception e)
        {
            return ScriptErrors.Exception(L, ModuleName + "." + name, e);
        }
    }

    // (value) -> true for a live engine object, else false.
    private static int IsValideObjectOf(ScriptVM vm, nint L)
    {
        lua_pushboolean(L, EngineObjectOf(vm.Values.ToObject(L, 1)) is { IsAlive: true } ? 1 : 0);
        return 1;
    }

    // (value) -> 1 for a live engine object, 0 for a destroyed one, −1 for anything else.
    private static int IsValideUObjectOf(ScriptVM vm, nint L)
    {
        var o = EngineObjectOf(vm.Values.ToObject(L, 1));
        // An object whose destroy is queued for the end of the frame counts as destroyed already.
        lua_pushnumber(L, o is null ? -1 : o.IsAlive && !o.IsDestroyRequested ? 1 : 0);
        return 1;
    }

    // (value) -> the short name of the value's type on the C# side.
    private static int TypeNameOf(ScriptVM vm, nint L)
    {
        var type = TypeAt(vm, L, 1);
        if (type is null)
            return ScriptErrors.Fail(L, "lua Util.GetType value is null!");
        ScriptResults.String(L, type.Name);
        return 1;
    }

    // (value, name) -> 0 for the value's own type, 1 for a base type, −1 otherwise.
    private static int TypeMatchOf(ScriptVM vm, nint L)
    {
        var type = TypeAt(vm, L, 1);
        if (type is null)
            return ScriptErrors.Fail(L, "lua Util.IsType object value is null!");
        if (lua_isnoneornil(L, 2))
            return ScriptErrors.Fail(L, "lua Util.IsType name value is null!");
        string? name = ToStringValue(L, 2);
        if (name is null)
            return ScriptErrors.BadArgument(L, "UtilProxy.IsType", "name", 2, "a string");
        lua_pushnumber(L, MatchType(type, name));
        return 1;
    }

    // () -> seconds since the runtime's begin time.
    private static int SecondsSinceBegin(ScriptVM vm, nint L)
    {
        // The local wall clock in milliseconds, the clock the begin time was taken from; kept in double for precision.
        // The begin time first: its first read takes it, and a "now" read before that would come out earlier.
        double begin = CoreUtility.BeginTime;
        double now = DateTime.Now.Ticks / (double)TimeSpan.TicksPerMillisecond;
        lua_pushnumber(L, (now - begin) / 1000.0);
        return 1;
    }

    // () -> the VM's memory in use, in megabytes.
    private static int MemoryInMegabytes(ScriptVM vm, nint L)
    {
        lua_pushnumber(L, lua_gc(L, LUA_GCCOUNT, 0) / 1024.0);
        return 1;
    }

    // The C# type of the value as the binding layer converts it; tables and functions become handles, let go at once.
    private static Type? TypeAt(ScriptVM vm, nint L, int idx)
    {
        object? value = vm.Values.ToAny(L, idx);
        (value as IDisposable)?.Dispose();
        return value?.GetType();
    }
}
