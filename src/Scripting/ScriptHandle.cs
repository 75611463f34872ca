using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// A registry reference to a Lua value held by C#. A handle is "empty" when it is null, disposed, or its VM is
/// closed. Dispose releases the reference; a handle that is only dropped is released by the VM's thread later
/// (its finaliser never touches the VM).
/// </summary>
public abstract class ScriptHandle : IDisposable
{
    private readonly ScriptVM _vm;
    private int _ref;

    private protected ScriptHandle(ScriptVM vm, int reference)
    {
        _vm = vm;
        _ref = reference;
    }

    /// <summary>The VM the value lives in.</summary>
    public ScriptVM VM => _vm;

    /// <summary>True while the handle still names a value: not disposed and the VM open.</summary>
    public bool IsValid => _ref > 0 && !_vm.IsClosed;

    /// <summary>The "empty" rule: true when the handle is null or no longer valid in its VM.</summary>
    public static bool IsEmpty(ScriptHandle? handle) => handle is null || !handle.IsValid;

    /// <summary>The registry reference (0 once disposed).</summary>
    internal int Reference => _ref;

    /// <summary>Pushes the value; throws when the handle is empty or used from another thread.</summary>
    public void Push(nint L)
    {
        CheckValid();
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Throws unless the handle is valid and this is the VM's thread.</summary>
    internal void CheckValid()
    {
        _vm.CheckUsable();
        if (_ref <= 0)
            throw new ObjectDisposedException(GetType().Name, "the script handle is disposed");
    }

    /// <summary>Identity of the referenced value (the Lua object's address), for comparing handles.</summary>
    // SAFETY: lua_topointer only reads the address of the value at the top, which the handle's registry reference
    // keeps alive; the address is compared, never dereferenced.
    internal unsafe nint Identity()
    {
        CheckValid();
        nint L = _vm.State;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        nint p = (nint)lua_topointer(L, -1);
        lua_pop(L, 1);
        return p;
    }

    /// <summary>True when both handles name the same Lua value.</summary>
    public bool SameValue(ScriptHandle? other)
        => other is not null && other.IsValid && IsValid && ReferenceEquals(_vm, other._vm) && Identity() == other.Identity();

    /// <summary>Releases the reference. From another thread the release is queued for the VM's thread.</summary>
    public void Dispose()
    {
        int reference = _ref;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (reference <= 0 || _vm.IsClosed)
            return;
        if (_vm.IsOwnerThread)
        {
            _vm.CheckUsable();
            _vm.Handles.Release(reference);
        }
        else
            _vm.Handles.QueueRelease(reference);
    }

    /// <summary>Queues the reference for release; runs on the finaliser thread, so it never touches the VM.</summary>
    ~ScriptHandle()
    {
        if (_ref > 0)
            _vm.Handles.QueueRelease(_ref);
    }
}
