using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Scripting.Native;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// The registry references behind script handles: made from the value on top of the stack, released on the VM's
/// thread at once, and queued when a handle is let go from another thread or by its finaliser (freed before the
/// VM's next call into Lua).
/// </summary>
internal sealed class HandleRegistry(ScriptVM vm)
{
    private readonly ConcurrentQueue<int> _released = new();
    // Count of _released, read on every call so that an empty queue costs one load.
    private int _pending;

    /// <summary>Pops the top value into a registry reference.</summary>
    internal static int Reference(nint L)
    {
        bool saved = AllocationGuard.EnterManaged();
        int reference = luaL_ref(L, LUA_REGISTRYINDEX);
        AllocationGuard.Restore(saved);
        return reference;
    }

    /// <summary>Frees a reference now; on the VM's thread only.</summary>
    internal void Release(int reference) => luaL_unref(vm.L, LUA_REGISTRYINDEX, reference);

    /// <summary>Queues a registry reference to free on the VM's thread (from a finaliser or another thread).</summary>
    internal void QueueRelease(int reference)
    {
        if (vm.IsClosed)
            return;
        _released.Enqueue(reference);
        Interlocked.Increment(ref _pending);
    }

    /// <summary>Number of references queued and not yet freed.</summary>
    internal int Pending => Volatile.Read(ref _pending);

    /// <summary>Frees the queued references.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void DrainReleases()
    {
        if (Volatile.Read(ref _pending) != 0)
            ReleasePending();
    }

    /// <summary>Forgets the queue (the state is closed).</summary>
    internal void Clear()
    {
        _released.Clear();
        _pending = 0;
    }

    // Rare, so kept out of line: every call from C# passes DrainReleases.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ReleasePending()
    {
        nint L = vm.L;
        while (_released.TryDequeue(out int reference))
        {
            Interlocked.Decrement(ref _pending);
            luaL_unref(L, LUA_REGISTRYINDEX, reference);
        }
    }
}
