using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// Script functions as C# delegates for the members that take one (through the VM's delegate hook), and the
/// delegates that scripts subscribed to C# events, so that removing a function finds what adding it made.
/// </summary>
// SAFETY: lua_topointer's addresses serve only as keys that tell functions apart; they are never dereferenced.
public sealed unsafe class DelegateConverter
{
    private readonly ScriptVM _vm;

    internal DelegateConverter(ScriptVM vm)
    {
        _vm = vm;
    }

    // Delegates subscribed to C# events by scripts, by (target, event, Lua function), so remove finds what add made.
    private readonly Dictionary<(object? Target, string Event, nint Function), List<Delegate>> _eventHandlers = new();

    /// <summary>
    /// A delegate of type T for the value at an index: a function becomes a delegate through <see cref="ScriptVM.DelegateHook"/>
    /// (or <see cref="ScriptDelegates"/>), a userdata holding a T is returned as it is, nil is null.
    /// </summary>
    public T? ToDelegate<T>(nint L, int idx) where T : Delegate
    {
        using var guard = StackGuard.Enter(_vm, L, 0, "DelegateConverter.ToDelegate");
        switch (lua_type(L, idx))
        {
            case LUA_TNIL:
            case LUA_TNONE:
                return null;
            case LUA_TFUNCTION:
                var function = _vm.Values.ToFunction(L, idx)!;
                var made = _vm.DelegateHook is { } hook ? hook(typeof(T), function) : ScriptDelegates.Create(typeof(T), function);
                return made as T ?? throw new InvalidCastException($"the delegate hook returned {made?.GetType().Name ?? "null"} for {typeof(T).Name}");
            default:
                return _vm.Values.ToObject(L, idx) as T
                    ?? throw new InvalidCastException($"expected a function for {typeof(T).Name}, got {TypeNameAt(L, idx)}");
        }
    }

    /// <summary>Makes the delegate that subscribes the function at an index to an event, remembered for <see cref="TakeEventHandler{T}"/>.</summary>
    public T MakeEventHandler<T>(nint L, int idx, object? target, string eventName) where T : Delegate
    {
        using var guard = StackGuard.Enter(_vm, L, 0, "DelegateConverter.MakeEventHandler");
        var handler = ToDelegate<T>(L, idx) ?? throw new ArgumentNullException(eventName, "an event handler must not be nil");
        var key = (target, eventName, (nint)lua_topointer(L, idx));
        if (!_eventHandlers.TryGetValue(key, out var list))
            _eventHandlers[key] = list = [];
        list.Add(handler);
        return handler;
    }

    /// <summary>The delegate that <see cref="MakeEventHandler{T}"/> made for the same target, event and function, forgotten now; null when there is none.</summary>
    public T? TakeEventHandler<T>(nint L, int idx, object? target, string eventName) where T : Delegate
    {
        using var guard = StackGuard.Enter(_vm, L, 0, "DelegateConverter.TakeEventHandler");
        var key = (target, eventName, (nint)lua_topointer(L, idx));
        if (!_eventHandlers.TryGetValue(key, out var list) || list.Count == 0)
            return null;
        var handler = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count == 0)
            _eventHandlers.Remove(key);
        return (T)handler;
    }
}
