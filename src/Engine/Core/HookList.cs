namespace Engine;

/// <summary>
/// The behaviours that receive one hook, in registration order. Iteration works on a snapshot, so hooks
/// may add or remove behaviours; a removed one is skipped, an added one waits for the next pass.
/// </summary>
internal sealed class HookList
{
    readonly List<Behaviour> _items = new();
    Behaviour[] _snapshot = Array.Empty<Behaviour>();
    int _snapshotCount;
    bool _dirty;

    public int Count => _items.Count;

    public void Add(Behaviour b)
    {
        _items.Add(b);
        _dirty = true;
    }

    public void Remove(Behaviour b)
    {
        if (_items.Remove(b))
            _dirty = true;
    }

    /// <summary>The current members; valid until the next call.</summary>
    public ReadOnlySpan<Behaviour> Snapshot()
    {
        if (_dirty)
        {
            if (_snapshot.Length < _items.Count)
                _snapshot = new Behaviour[Math.Max(_items.Count, _snapshot.Length * 2)];
            _items.CopyTo(_snapshot);
            Array.Clear(_snapshot, _items.Count, _snapshotCount > _items.Count ? _snapshotCount - _items.Count : 0);
            _snapshotCount = _items.Count;
            _dirty = false;
        }
        return new ReadOnlySpan<Behaviour>(_snapshot, 0, _snapshotCount);
    }
}
