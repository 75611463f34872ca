using System.Runtime.CompilerServices;
using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>The block of an object userdata: the object's slot, the owning VM's index and its cookie.</summary>
internal struct ObjectRef
{
    /// <summary>Size of the block; no other userdata of ours has it.</summary>
    internal const int Size = 16;

    public int Slot;
    public int Owner;
    public long Cookie;

    /// <summary>Reads the slot of an object userdata of this VM at an index; false for any other value.</summary>
    // SAFETY: UserdataOfSize returns null unless the value is a full userdata of exactly Size bytes, so the ObjectRef
    // read lies inside the block.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe bool TryRead(ScriptVM vm, nint L, int idx, out int slot)
    {
        var block = (ObjectRef*)UserdataOfSize(L, idx, Size);
        if (block != null)
        {
            // SAFETY: the block is a live userdata of Size bytes, so reading an ObjectRef from it stays inside it.
            if (block->Cookie == vm.Cookie)
            {
                slot = block->Slot;
                return true;
            }
        }
        slot = 0;
        return false;
    }
}
