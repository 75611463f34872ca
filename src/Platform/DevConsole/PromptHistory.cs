namespace Platform.DevConsole;

/// <summary>
/// The lines entered at a prompt, newest last, walked with up and down as a shell does: up goes back, down comes
/// forward, and past the newest the line being written before the walk comes back. A line equal to the one before
/// it is kept once; past <see cref="Capacity"/> the oldest go.
/// </summary>
public sealed class PromptHistory
{
    readonly List<string> _entries = new();
    int _cursor;
    string _draft = "";

    /// <summary>A history keeping at most <paramref name="capacity"/> lines.</summary>
    public PromptHistory(int capacity = 100)
    {
        if (capacity < 1)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a history keeps at least one line");
        Capacity = capacity;
    }

    /// <summary>Most lines kept.</summary>
    public int Capacity { get; }

    /// <summary>The lines kept, oldest first.</summary>
    public IReadOnlyList<string> Entries => _entries;

    /// <summary>Keeps an entered line (blank ones are not kept) and ends any walk.</summary>
    public void Add(string line)
    {
        if (!string.IsNullOrWhiteSpace(line) && (_entries.Count == 0 || _entries[^1] != line))
        {
            _entries.Add(line);
            if (_entries.Count > Capacity)
                _entries.RemoveAt(0);
        }
        _cursor = _entries.Count;
        _draft = "";
    }

    /// <summary>The line one step older than the one shown; <paramref name="current"/> is kept as the draft on the first step.</summary>
    public string Older(string current)
    {
        if (_cursor == _entries.Count)
            _draft = current;
        if (_cursor > 0)
            _cursor--;
        return _entries.Count == 0 ? current : _entries[_cursor];
    }

    /// <summary>The line one step newer; past the newest, the draft.</summary>
    public string Newer(string current)
    {
        if (_cursor >= _entries.Count)
            return current;
        _cursor++;
        return _cursor == _entries.Count ? _draft : _entries[_cursor];
    }
}
