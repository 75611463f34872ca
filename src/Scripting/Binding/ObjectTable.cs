namespace Scripting.Binding;

/// <summary>
/// The managed side of object userdata: numbered slots holding the objects that Lua references, and the slot of
/// each reference object so that one object maps to one userdata. Lua keeps the userdata in a weak table by slot;
/// the userdata's finaliser frees the slot, which is what lets the object go.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    // Slot 0 is never used, so a zeroed userdata cannot name a live object.
    private int _next = 1;
    private readonly Dictionary<object, int> _slotOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>Number of live slots.</summary>
    internal int Count => _next - 1 - _freeCount;

    /// <summary>The slot that already holds this reference object, or 0.</summary>
    internal int Find(object o) => _slotOf.TryGetValue(o, out int slot) ? slot : 0;

    /// <summary>Stores an object in a new slot; reference objects are remembered for <see cref="Find"/>.</summary>
    internal int Add(object o, bool remember)
    {
        int slot;
        if (_freeCount > 0)
            slot = _free[--_freeCount];
        else
        {
            slot = _next++;
            if (slot == _slots.Length)
                Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[slot] = o;
        if (remember)
            _slotOf[o] = slot;
        return slot;
    }

    /// <summary>The object in a slot, or null when the slot is free or out of range.</summary>
    internal object? Get(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    /// <summary>Frees a slot; forgets its object unless a newer slot took it over.</summary>
    internal void Remove(int slot)
    {
        if ((uint)slot >= (uint)_next || _slots[slot] is not { } o)
            return;
        _slots[slot] = null;
        if (_slotOf.TryGetValue(o, out int current) && current == slot)
            _slotOf.Remove(o);
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    /// <summary>Drops every object (the state is closed).</summary>
    internal void Clear()
    {
        Array.Clear(_slots);
        _slotOf.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
