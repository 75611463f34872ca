namespace Game.Watch;

/// <summary>
/// Watches a content folder for changed files and hands their addresses to the main thread once each has been
/// quiet for <see cref="SettleTime"/>, since editors write a file in several steps (truncate, write, rename).
/// The watcher's events arrive on other threads; <see cref="TakeSettled"/> runs on the main thread.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>How long a file must go unchanged before it is handed over.</summary>
    public static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(50);

    readonly string _root;
    readonly FileSystemWatcher _watcher;
    readonly object _lock = new();
    // Address -> when it last changed and whether it is gone, in the order first seen.
    readonly Dictionary<string, (long At, bool Deleted)> _pending = new(StringComparer.Ordinal);
    readonly List<string> _order = new();
    bool _overflowed;

    /// <summary>Starts watching every file below <paramref name="root"/>.</summary>
    public ContentWatcher(string root)
    {
        _root = Path.GetFullPath(root);
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath, deleted: false);
        _watcher.Created += (_, e) => Note(e.FullPath, deleted: false);
        _watcher.Deleted += (_, e) => Note(e.FullPath, deleted: true);
        _watcher.Renamed += (_, e) =>
        {
            Note(e.OldFullPath, deleted: true);
            Note(e.FullPath, deleted: false);
        };
        _watcher.Error += (_, _) =>
        {
            lock (_lock)
                _overflowed = true;
            Wake.Set();
        };
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Set whenever a change arrives, so a loop that waits between frames wakes up for it.</summary>
    public AutoResetEvent Wake { get; } = new(false);

    /// <summary>
    /// The files that have settled since the last call, each once, in the order they first changed; and whether
    /// the watcher lost changes (too many at once) since then.
    /// </summary>
    public (IReadOnlyList<WatchedChange> Changes, bool Overflowed) TakeSettled()
    {
        long now = Environment.TickCount64;
        lock (_lock)
        {
            var settled = new List<WatchedChange>();
            for (int i = 0; i < _order.Count; i++)
            {
                string address = _order[i];
                var (at, deleted) = _pending[address];
                if (now - at < SettleTime.TotalMilliseconds)
                    continue;
                settled.Add(new WatchedChange(address, deleted || !File.Exists(Path.Combine(_root, address))));
                _pending.Remove(address);
                _order.RemoveAt(i--);
            }
            bool overflowed = _overflowed;
            _overflowed = false;
            return (settled, overflowed);
        }
    }

    /// <summary>True while changes wait to settle.</summary>
    public bool HasPending
    {
        get
        {
            lock (_lock)
                return _order.Count > 0;
        }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        Wake.Dispose();
    }

    void Note(string fullPath, bool deleted)
    {
        if (Directory.Exists(fullPath))
            return;
        string address = Path.GetRelativePath(_root, fullPath).Replace('\\', '/');
        lock (_lock)
        {
            if (!_pending.ContainsKey(address))
                _order.Add(address);
            _pending[address] = (Environment.TickCount64, deleted);
        }
        Wake.Set();
    }
}

/// <summary>A file of the content folder that changed: its address, and whether it is gone now.</summary>
public readonly record struct WatchedChange(string Address, bool Deleted);
