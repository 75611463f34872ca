using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The behaviours that receive one per-frame hook, in registration order, in a dense array. A pass runs over the
/// members present when it began: one removed during a pass leaves an empty slot that is skipped, one added waits
/// in a queue and joins when the pass is over. So the array is never replaced or copied during a pass, and empty
/// slots are closed up between passes, once they are a quarter of the array or it is full. Each member's slot is
/// kept here rather than on the behaviour, which keeps the behaviour small: the pass touches every member's object,
/// and one cache line each costs less than two.
/// </summary>
internal sealed class HookList
{
    // The slot of a behaviour that waits to join at the end of the running pass.
    const int Joining = -1;

    Behaviour?[] _items = new Behaviour?[16];
    // Each member's index in the array, or Joining.
    readonly Dictionary<Behaviour, int> _slots = new(ReferenceEqualityComparer.Instance);
    readonly List<Behaviour> _joining = new();
    int _count;
    int _holes;
    int _passes;
    int _cursor;
    Behaviour? _removedAtCursor;

    /// <summary>Members, not counting empty slots; those waiting to join count.</summary>
    public int Count => _count - _holes + _joining.Count;

    public void Add(Behaviour b)
    {
        // Joining until Append gives it its index.
        if (!_slots.TryAdd(b, Joining))
            return;
        if (_passes > 0)
            _joining.Add(b);
        else
            Append(b);
    }

    public void Remove(Behaviour b)
    {
        if (!_slots.Remove(b, out int slot))
            return;
        if (slot == Joining)
        {
            _joining.Remove(b);
            return;
        }
        // A behaviour that removes itself and then throws is still named in the log.
        if (_passes > 0 && slot == _cursor)
            _removedAtCursor = b;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>
    /// Runs <typeparamref name="THook"/> on every member present now, in order. An exception is logged with the
    /// behaviour and the hook, and the pass goes on with the next member.
    /// </summary>
    public void Run<THook>(EngineLog log) where THook : struct, IHook
    {
        // Closing up moves every member after the first hole, so a frame that takes out one behaviour of thousands
        // would pay for all of them; a pass skips a few holes for less.
        if (_holes > 0 && _holes * 4 >= _count && _passes == 0)
            Compact();
        int end = _count;
        int next = 0;
        _passes++;
        try
        {
            while (next < end)
            {
                try
                {
                    RunRange<THook>(next, end);
                    next = end;
                }
                catch (Exception e)
                {
                    var thrower = _items[_cursor] ?? _removedAtCursor;
                    _removedAtCursor = null;
                    log.Exception(e, $"{THook.Name} of {thrower}");
                    next = _cursor + 1;
                }
            }
        }
        finally
        {
            _passes--;
            _removedAtCursor = null;
            if (_passes == 0 && _joining.Count > 0)
                JoinWaiting();
        }
    }

    // Apart from Run, which holds the try block: locals that live into a handler stay in memory, and the loop's
    // index would then make every iteration wait on a store and a load. The cursor says where a throw came from.
    // Compiled by the JIT, never ahead of time: its profile turns the hook call into a direct one for the types the
    // pass meets most, which roughly halves its cost.
    [MethodImpl(MethodImplOptions.NoInlining)]
    [System.Runtime.BypassReadyToRun]
    void RunRange<THook>(int from, int end) where THook : struct, IHook
    {
        // No pass replaces the array, so it stays in a register; a removal during the pass writes its null here.
        var items = new ReadOnlySpan<Behaviour?>(_items, 0, end);
        for (int i = from; i < items.Length; i++)
        {
            var b = items[i];
            if (b is not null)
            {
                _cursor = i;
                THook.Run(b);
            }
        }
    }

    void Append(Behaviour b)
    {
        if (_count == _items.Length && _holes > 0 && _passes == 0)
            Compact();
        if (_count == _items.Length)
            Array.Resize(ref _items, _count * 2);
        _items[_count] = b;
        _slots[b] = _count++;
    }

    void JoinWaiting()
    {
        foreach (var b in _joining)
            Append(b);
        _joining.Clear();
    }

    void Compact()
    {
        int to = 0;
        for (int from = 0; from < _count; from++)
        {
            var b = _items[from];
            if (b is null)
                continue;
            _items[to] = b;
            if (from != to)
                _slots[b] = to;
            to++;
        }
        Array.Clear(_items, to, _count - to);
        _count = to;
        _holes = 0;
    }
}

/// <summary>One per-frame hook, as a type, so that each list's pass is compiled with a direct call to its hook.</summary>
internal interface IHook
{
    static abstract string Name { get; }

    static abstract void Run(Behaviour b);
}

internal readonly struct StepHook : IHook
{
    public static string Name => "OnStep";

    public static void Run(Behaviour b) => b.OnStep();
}

internal readonly struct FrameHook : IHook
{
    public static string Name => "OnFrame";

    public static void Run(Behaviour b) => b.OnFrame();
}

internal readonly struct AfterFrameHook : IHook
{
    public static string Name => "OnAfterFrame";

    public static void Run(Behaviour b) => b.OnAfterFrame();
}
