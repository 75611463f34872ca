using Engine;

namespace Platform.Logs;

/// <summary>
/// The newest lines of the engine log, for the log viewer and the console: a message of several lines becomes
/// several lines of its severity, and past <see cref="Capacity"/> the oldest go. Any thread may add; readers take
/// copies under the same lock.
/// </summary>
public sealed class LogLines
{
    /// <summary>Lines kept when no capacity is given.</summary>
    public const int DefaultCapacity = 2000;

    /// <summary>Longest line kept, in characters; the viewer shows one row per line.</summary>
    public const int MaxLineLength = 400;

    readonly object _lock = new();
    readonly LogLine[] _ring;
    int _start;
    int _count;
    long _added;
    EngineLog? _log;

    /// <summary>A buffer keeping the newest <paramref name="capacity"/> lines.</summary>
    public LogLines(int capacity = DefaultCapacity)
    {
        if (capacity < 1)
            throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a log buffer keeps at least one line");
        _ring = new LogLine[capacity];
    }

    /// <summary>Most lines kept.</summary>
    public int Capacity => _ring.Length;

    /// <summary>Lines kept now.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
                return _count;
        }
    }

    /// <summary>Lines added since the start; the number of the newest line.</summary>
    public long Added
    {
        get
        {
            lock (_lock)
                return _added;
        }
    }

    /// <summary>Starts taking every message of <paramref name="log"/> (one log at a time).</summary>
    public void Attach(EngineLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Detach();
        _log = log;
        log.AddSink(Add);
    }

    /// <summary>Stops taking the attached log's messages.</summary>
    public void Detach()
    {
        _log?.RemoveSink(Add);
        _log = null;
    }

    /// <summary>Adds a message, one line per line of its text.</summary>
    public void Add(LogSeverity severity, string message)
    {
        message ??= "";
        lock (_lock)
        {
            int from = 0;
            while (true)
            {
                int end = message.IndexOf('\n', from);
                int stop = end < 0 ? message.Length : end;
                int length = stop - from;
                if (length > 0 && message[stop - 1] == '\r')
                    length--;
                string line = message.Substring(from, Math.Min(length, MaxLineLength)).Replace('\t', ' ');
                Push(new LogLine(++_added, severity, line));
                if (end < 0)
                    break;
                from = end + 1;
            }
        }
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public LogLine[] Snapshot()
    {
        lock (_lock)
        {
            var copy = new LogLine[_count];
            for (int i = 0; i < _count; i++)
                copy[i] = _ring[(_start + i) % _ring.Length];
            return copy;
        }
    }

    /// <summary>Forgets every kept line; numbering goes on.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _start = 0;
            _count = 0;
        }
    }

    void Push(LogLine line)
    {
        if (_count < _ring.Length)
        {
            _ring[(_start + _count) % _ring.Length] = line;
            _count++;
            return;
        }
        _ring[_start] = line;
        _start = (_start + 1) % _ring.Length;
    }
}
