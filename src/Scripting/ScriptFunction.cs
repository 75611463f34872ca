using System.Runtime.CompilerServices;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>A handle to a Lua function that C# can call; errors come back as <see cref="ScriptException"/>.</summary>
public sealed class ScriptFunction : ScriptHandle
{
    internal ScriptFunction(ScriptVM vm, int reference) : base(vm, reference)
    {
    }

    /// <summary>Calls the function and returns its first result (nil when it returns none).</summary>
    public ScriptValue Call(params ReadOnlySpan<ScriptValue> args)
    {
        var vm = VM;
        int top = Enter(args.Length);
        nint L = vm.L;
        // Numbers are pushed and read here directly: they are most of what C# passes to scripts.
        foreach (ref readonly var a in args)
        {
            if (a.Kind == ScriptValueKind.Number)
                lua_pushnumber(L, a.AsNumber);
            else
                vm.Values.PushValue(L, a);
        }
        vm.CallWithHandler(top + 1, args.Length, 1);
        var result = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumber(L, -1) : vm.Values.ToValue(L, -1);
        lua_settop(L, top);
        return result;
    }

    /// <summary>Calls the function and returns every result.</summary>
    public ScriptValue[] CallMulti(params ReadOnlySpan<ScriptValue> args)
    {
        var call = BeginCall(args.Length);
        foreach (var a in args)
            VM.Values.PushValue(call.L, a);
        int count = call.Invoke(args.Length, LUA_MULTRET);
        var results = new ScriptValue[count];
        for (int i = 0; i < count; i++)
            results[i] = VM.Values.ToValue(call.L, call.First + i);
        call.End();
        return results;
    }

    /// <summary>Starts a call for code that pushes its own arguments (up to <paramref name="arguments"/>): push on <see cref="ScriptCall.L"/>, then Invoke, read, End.</summary>
    public ScriptCall BeginCall(int arguments = 4)
    {
        int top = Enter(arguments);
        return new ScriptCall(VM, VM.L, top);
    }

    // The checks and pushes that start every call: the handler and the function go on the stack above the returned top.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Enter(int arguments)
    {
        var vm = VM;
        vm.CheckOpen();
        if (Reference <= 0)
            ThrowDisposed();
        nint L = vm.L;
        int top = lua_gettop(L);
        // Room for the handler, the function, the arguments and a result; see EnsureStack.
        if (top > 24 || arguments > 4)
            vm.EnsureStack(arguments + 4);
        lua_rawgeti(L, LUA_REGISTRYINDEX, vm.Machinery.TracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return top;
    }

    private static void ThrowDisposed() => throw new ObjectDisposedException(nameof(ScriptFunction), "the script handle is disposed");
}

/// <summary>A call in progress: arguments are pushed on <see cref="L"/>, then <see cref="Invoke"/>, then <see cref="End"/> restores the stack.</summary>
public readonly ref struct ScriptCall
{
    private readonly ScriptVM _vm;

    internal ScriptCall(ScriptVM vm, nint L, int top)
    {
        _vm = vm;
        this.L = L;
        Base = top;
    }

    /// <summary>The state to push arguments on and read results from.</summary>
    public nint L { get; }

    /// <summary>The stack top before the call; the message handler sits at Base + 1 and the function above it.</summary>
    public int Base { get; }

    /// <summary>Stack index of the first result after <see cref="Invoke"/>.</summary>
    public int First => Base + 2;

    /// <summary>Calls with the nargs values pushed since BeginCall; returns the number of results left on the stack.</summary>
    public int Invoke(int nargs, int nresults)
    {
        // On a script error the stack is cut back to Base before the exception is thrown.
        _vm.CallWithHandler(Base + 1, nargs, nresults);
        return nresults >= 0 ? nresults : lua_gettop(L) - Base - 1;
    }

    /// <summary>Drops the results, restoring the stack as it was before BeginCall.</summary>
    public void End() => lua_settop(L, Base);
}
