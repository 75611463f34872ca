using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>A Lua allocator over the native heap that keeps a state's memory under a cap.</summary>
// SAFETY: a Budget is native memory owned by one VM, freed only after lua_close; Allocate only frees or grows blocks
// it returned itself.
internal static unsafe class CappedAllocator
{
    /// <summary>Book-keeping of one state, in native memory so the allocator reaches it without a handle.</summary>
    internal struct Budget
    {
        public long Used;
        public long Limit;
        public long Refused;

        // Once a Hook is set, past Limit the state is asked to raise "not enough memory" through it at its next
        // safe point, and only past twice the Limit is memory refused: LuaJIT's compiled code can crash on a refusal.
        public nint State;
        public nint Hook;
        public int Armed;

        // The VM's flag that makes its error trampolines safe points while the hook is armed.
        public int* SafePointWanted;
    }

    /// <summary>Armed: no request is pending.</summary>
    internal const int Idle = 0;

    /// <summary>Armed: the hook is set and raises at the state's next safe point.</summary>
    internal const int Requested = 1;

    /// <summary>Armed: the error was raised; nothing is asked again until the call from managed code ends.</summary>
    internal const int Raised = 2;

    /// <summary>Allocates a budget with the given cap in bytes; free it with <see cref="FreeBudget"/> after lua_close.</summary>
    internal static Budget* NewBudget(long limit)
    {
        var budget = (Budget*)NativeMemory.AllocZeroed((nuint)sizeof(Budget));
        budget->Limit = limit;
        return budget;
    }

    /// <summary>Frees a budget.</summary>
    internal static void FreeBudget(Budget* budget) => NativeMemory.Free(budget);

    /// <summary>The allocator entry point for lua_newstate.</summary>
    internal static delegate* unmanaged[Cdecl]<nint, nint, nint, nint, nint> Entry => &Allocate;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nint Allocate(nint ud, nint ptr, nint oldSize, nint newSize)
    {
        // SAFETY: ud is the Budget allocated for this state; it outlives the state.
        var budget = (Budget*)ud;
        if (newSize == 0)
        {
            if (ptr != 0)
            {
                budget->Used -= oldSize;
                NativeMemory.Free((void*)ptr);
            }
            return 0;
        }
        long old = ptr == 0 ? 0 : oldSize;
        long grow = newSize - old;
        if (grow > 0 && budget->Used + grow > budget->Limit && AllocationGuard.MayRefuse)
        {
            if (budget->Hook == 0 || budget->Used + grow > 2 * budget->Limit)
            {
                budget->Refused++;
                return 0;
            }
            if (budget->Armed == Idle)
            {
                // Setting a hook is what LuaJIT's own profiling signal does at any instant, so it is safe here too.
                budget->Armed = Requested;
                if (budget->SafePointWanted != null)
                    *budget->SafePointWanted = 1;
                LuaNative.lua_sethook(budget->State, budget->Hook, LuaNative.LUA_MASKCOUNT, 1);
            }
        }
        // SAFETY: ptr is a block this allocator returned earlier (or null); Realloc keeps its contents.
        void* block = NativeMemory.Realloc((void*)ptr, (nuint)newSize);
        if (block != null)
            budget->Used += grow;
        return (nint)block;
    }
}
