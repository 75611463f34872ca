using System.Runtime.CompilerServices;

namespace Scripting.Binding;

/// <summary>
/// The managed side of object userdata: numbered slots holding the objects that Lua references, and the slot of
/// each reference object so that one object maps to one userdata. Lua keeps the userdata in a weak table by slot;
/// the userdata's finaliser frees the slot, which is what lets the object go.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _slots = new object?[256];
    // Identity hash of the object in each slot, kept so the map can move entries without hashing again.
    private int[] _hashes = new int[256];
    private int[] _free = new int[64];
    private int _freeCount;
    // Slot 0 is never used, so a zeroed userdata cannot name a live object.
    private int _next = 1;

    // Object to slot: open addressing with linear probing over slot numbers, 0 for an empty bucket. A slot's
    // object is its key, so a lookup is one identity hash and a walk over ints, with no comparer to call.
    private int[] _buckets = new int[512];
    private int _mapped;

    // The object last found or mapped and its slot: a member that returns the same object again and again (itself,
    // a component's owner) finds it without hashing.
    private object? _lastObject;
    private int _lastSlot;

    /// <summary>Number of live slots.</summary>
    internal int Count => _next - 1 - _freeCount;

    /// <summary>The slot that already holds this reference object, or 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Find(object o)
    {
        if (ReferenceEquals(_lastObject, o))
            return _lastSlot;
        var buckets = _buckets;
        int mask = buckets.Length - 1;
        int b = RuntimeHelpers.GetHashCode(o) & mask;
        while (true)
        {
            int slot = buckets[b];
            if (slot == 0)
                return 0;
            if (ReferenceEquals(_slots[slot], o))
            {
                _lastObject = o;
                _lastSlot = slot;
                return slot;
            }
            b = (b + 1) & mask;
        }
    }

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
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                Array.Resize(ref _hashes, _hashes.Length * 2);
            }
        }
        _slots[slot] = o;
        if (remember)
            Map(o, slot);
        return slot;
    }

    /// <summary>The object in a slot, or null when the slot is free or out of range.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? Get(int slot) => (uint)slot < (uint)_slots.Length ? _slots[slot] : null;

    /// <summary>Frees a slot; forgets its object unless a newer slot took it over.</summary>
    internal void Remove(int slot)
    {
        if ((uint)slot >= (uint)_next || _slots[slot] is not { } o)
            return;
        if (_lastSlot == slot)
        {
            _lastObject = null;
            _lastSlot = 0;
        }
        int b = BucketOf(o, _hashes[slot]);
        if (b >= 0 && _buckets[b] == slot)
            Unmap(b);
        _slots[slot] = null;
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = slot;
    }

    /// <summary>Drops every object (the state is closed).</summary>
    internal void Clear()
    {
        Array.Clear(_slots);
        Array.Clear(_buckets);
        _lastObject = null;
        _lastSlot = 0;
        _mapped = 0;
        _freeCount = 0;
        _next = 1;
    }

    // Points the object's bucket at the slot: a newer slot replaces an older one whose userdata is being collected.
    private void Map(object o, int slot)
    {
        _lastObject = o;
        _lastSlot = slot;
        int hash = RuntimeHelpers.GetHashCode(o);
        _hashes[slot] = hash;
        int b = BucketOf(o, hash);
        if (b >= 0)
        {
            _buckets[b] = slot;
            return;
        }
        // At most half full, so probes stay short and an empty bucket always ends a walk.
        if ((_mapped + 1) * 2 > _buckets.Length)
            Grow();
        int mask = _buckets.Length - 1;
        b = hash & mask;
        while (_buckets[b] != 0)
            b = (b + 1) & mask;
        _buckets[b] = slot;
        _mapped++;
    }

    // The bucket holding the object, or -1.
    private int BucketOf(object o, int hash)
    {
        int mask = _buckets.Length - 1;
        int b = hash & mask;
        while (true)
        {
            int slot = _buckets[b];
            if (slot == 0)
                return -1;
            if (ReferenceEquals(_slots[slot], o))
                return b;
            b = (b + 1) & mask;
        }
    }

    // Empties a bucket and moves later entries of the same run back, so no walk stops early at the hole.
    private void Unmap(int hole)
    {
        int mask = _buckets.Length - 1;
        _buckets[hole] = 0;
        _mapped--;
        int b = hole;
        while (true)
        {
            b = (b + 1) & mask;
            int slot = _buckets[b];
            if (slot == 0)
                return;
            int home = _hashes[slot] & mask;
            // The entry may fill the hole unless its home lies in the cyclic range (hole, b].
            bool homeAfterHole = hole <= b ? home > hole && home <= b : home > hole || home <= b;
            if (!homeAfterHole)
            {
                _buckets[hole] = slot;
                _buckets[b] = 0;
                hole = b;
            }
        }
    }

    private void Grow()
    {
        var old = _buckets;
        _buckets = new int[old.Length * 2];
        int mask = _buckets.Length - 1;
        foreach (int slot in old)
        {
            if (slot == 0)
                continue;
            int b = _hashes[slot] & mask;
            while (_buckets[b] != 0)
                b = (b + 1) & mask;
            _buckets[b] = slot;
        }
    }
}
