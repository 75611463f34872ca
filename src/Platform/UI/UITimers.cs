using Engine;

namespace Platform.UI;

/// <summary>
/// Callbacks on the engine's frames: once after a delay, or repeatedly at an interval, a given number of times or
/// until removed. Timers tick once per frame on unscaled time; one added inside a callback first ticks the next frame.
/// </summary>
[ScriptVisible]
public sealed class UITimers
{
    readonly List<Timer> _timers = new();
    readonly EngineLog _log;
    int _nextId = 1;

    internal UITimers(EngineLog log) => _log = log;

    /// <summary>Number of timers waiting.</summary>
    public int Count => _timers.Count(t => !t.Removed);

    /// <summary>Calls <paramref name="callback"/> once, <paramref name="delay"/> seconds from now; returns the timer's id.</summary>
    public int Once(float delay, Action callback) => Add(delay, 1, callback);

    /// <summary>
    /// Calls <paramref name="callback"/> every <paramref name="interval"/> seconds, <paramref name="repeat"/> times
    /// (0 for ever); returns the timer's id. An interval of 0 calls it every frame.
    /// </summary>
    public int Add(float interval, int repeat, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(interval >= 0) || !float.IsFinite(interval))
            throw new ArgumentOutOfRangeException(nameof(interval), interval, "a timer's interval must be 0 or more seconds");
        if (repeat < 0)
            throw new ArgumentOutOfRangeException(nameof(repeat), repeat, "a timer's repeat count must be 0 (for ever) or more");
        var timer = new Timer(_nextId++, interval, repeat, callback) { Left = interval };
        _timers.Add(timer);
        return timer.Id;
    }

    /// <summary>Stops a timer by id; false when there is no such timer.</summary>
    public bool Remove(int id)
    {
        foreach (var t in _timers)
        {
            if (t.Id == id && !t.Removed)
            {
                t.Removed = true;
                return true;
            }
        }
        return false;
    }

    /// <summary>True while a timer of that id waits.</summary>
    public bool Exists(int id) => _timers.Exists(t => t.Id == id && !t.Removed);

    /// <summary>Moves every timer on by a frame of <paramref name="seconds"/>.</summary>
    internal void Tick(float seconds)
    {
        int count = _timers.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _timers[i];
            if (t.Removed)
                continue;
            t.Left -= seconds;
            if (t.Left > 1e-6f)
                continue;
            t.Calls++;
            if (t.Repeat != 0 && t.Calls >= t.Repeat)
                t.Removed = true;
            else
                t.Left = t.Interval <= 0 ? 0 : t.Left + t.Interval;
            try
            {
                t.Callback();
            }
            catch (Exception e)
            {
                _log.Exception(e, $"UI timer {t.Id}");
            }
        }
        _timers.RemoveAll(static t => t.Removed);
    }

    sealed class Timer(int id, float interval, int repeat, Action callback)
    {
        public int Id { get; } = id;
        public float Interval { get; } = interval;
        public int Repeat { get; } = repeat;
        public Action Callback { get; } = callback;
        public float Left { get; set; }
        public int Calls { get; set; }
        public bool Removed { get; set; }
    }
}
