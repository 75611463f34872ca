using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The behaviours that receive one per-frame hook, in registration order, in a dense array. A pass runs over the
/// members present when it began: one removed during a pass leaves an empty slot that is skipped, one added waits
/// for the next pass. Empty slots are closed up between passes, so a pass never copies the list.
/// </summary>
internal sealed class HookList(HookPhase phase)
{
    Behaviour?[] _items = new Behaviour?[16];
    int _count;
    int _holes;
    int _passes;
    int _cursor;
    Behaviour? _removedAtCursor;

    /// <summary>Members, not counting empty slots.</summary>
    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        ref int slot = ref b.HookSlots[(int)phase];
        if (slot != 0)
            return;
        if (_count == _items.Length)
            Array.Resize(ref _items, _count * 2);
        _items[_count] = b;
        // Slots are kept one above the index, so that 0 means "not a member".
        slot = ++_count;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref b.HookSlots[(int)phase];
        if (slot == 0)
            return;
        // A behaviour that removes itself and then throws is still named in the log.
        if (_passes > 0 && slot - 1 == _cursor)
            _removedAtCursor = b;
        _items[slot - 1] = null;
        slot = 0;
        _holes++;
    }

    /// <summary>
    /// Runs <typeparamref name="THook"/> on every started member present now, in order. An exception is logged with
    /// the behaviour and the hook, and the pass goes on with the next member.
    /// </summary>
    public void Run<THook>(EngineLog log) where THook : struct, IHook
    {
        if (_holes > 0 && _passes == 0)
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
        }
    }

    // Apart from Run, which holds the try block: locals that live into a handler stay in memory, and the loop's
    // index would then make every iteration wait on a store and a load. The cursor says where a throw came from.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void RunRange<THook>(int from, int end) where THook : struct, IHook
    {
        for (int i = from; i < end; i++)
        {
            // The field is read each time: a hook may add members and so replace the array.
            var b = _items[i];
            if (b is { HasStarted: true })
            {
                _cursor = i;
                THook.Run(b);
            }
        }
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
            b.HookSlots[(int)phase] = ++to;
        }
        Array.Clear(_items, to, _count - to);
        _count = to;
        _holes = 0;
    }
}

/// <summary>The per-frame hooks that have a list each; a behaviour keeps its slot in each.</summary>
internal enum HookPhase
{
    Step,
    Frame,
    AfterFrame,
}

/// <summary>Where a behaviour sits in each hook list (one above the index; 0 when it is not a member).</summary>
[InlineArray(3)]
internal struct HookSlots
{
    int _first;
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
