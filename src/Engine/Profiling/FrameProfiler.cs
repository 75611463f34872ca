using System.Diagnostics;

namespace Engine;

/// <summary>
/// Times each frame by section (input, scripts, physics, animation, UI, render, audio), as nested spans: the frame
/// loop opens the frame and its own sections, and other code opens spans inside with <see cref="Section"/> or
/// <see cref="Script"/>. Each section's time is its own, without the spans nested in it, so a script called from
/// the UI counts as scripts. Per frame it keeps the spans (for a trace), the section times of the last
/// <see cref="HistoryFrames"/> frames and, per script callback name, the calls, total and slowest times.
/// While <see cref="Enabled"/> is off, opening a span costs one test and nothing is allocated; while on, nothing is
/// allocated per frame either, except once for each new callback name. Main thread only.
/// </summary>
public sealed class FrameProfiler
{
    /// <summary>Spans open at once at most; deeper ones are timed into their parent.</summary>
    public const int MaxDepth = 32;

    /// <summary>Spans recorded per frame at most; the sections' times still count the rest.</summary>
    public const int MaxEventsPerFrame = 4096;

    /// <summary>Frames whose section times are kept.</summary>
    public const int HistoryFrames = 240;

    /// <summary>Number of sections, <see cref="ProfileSection.Frame"/> included.</summary>
    public static readonly int SectionCount = Enum.GetValues<ProfileSection>().Length;

    static readonly double s_msPerTick = 1000.0 / Stopwatch.Frequency;

    readonly ProfileEvent[] _events = new ProfileEvent[MaxEventsPerFrame];
    readonly Open[] _open = new Open[MaxDepth];
    readonly double[] _ms = new double[SectionCount];
    readonly float[] _history = new float[HistoryFrames * (SectionCount + 1)];
    readonly Dictionary<string, Callback> _callbacks = new(StringComparer.Ordinal);
    int _eventCount;
    int _depth;
    int _historyNext;
    int _historyCount;
    bool _inFrame;
    long _frameNumber;

    /// <summary>True while frames are timed.</summary>
    public bool Enabled { get; set; }

    /// <summary>The tick the first profiled frame began at; trace times count from it.</summary>
    public long Epoch { get; private set; } = -1;

    /// <summary>The number of the last profiled frame (the world's frame count then).</summary>
    public long LastFrameNumber { get; private set; }

    /// <summary>The spans of the last profiled frame, the frame itself first, each before the spans inside it.</summary>
    public ReadOnlySpan<ProfileEvent> LastFrameEvents => _inFrame ? default : _events.AsSpan(0, _eventCount);

    /// <summary>Spans dropped since the start because a frame had more than <see cref="MaxEventsPerFrame"/>.</summary>
    public long DroppedEvents { get; private set; }

    /// <summary>Profiled frames whose section times are in the history now.</summary>
    public int HistoryCount => _historyCount;

    /// <summary>Runs at the end of each profiled frame, when its spans and times are ready.</summary>
    public event Action<FrameProfiler>? FrameEnded;

    /// <summary>Opens a span of <paramref name="section"/>; ends when the scope is disposed.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ProfileScope Section(ProfileSection section) => Enabled && _inFrame ? Begin(section, null) : default;

    /// <summary>Opens a span of script time for the callback <paramref name="name"/>.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ProfileScope Script(string name) => Enabled && _inFrame ? Begin(ProfileSection.Scripts, name) : default;

    /// <summary>The own time of a section in the last profiled frame, in milliseconds.</summary>
    public double LastFrameMs(ProfileSection section) => _ms[(int)section];

    /// <summary>
    /// The time of a section (or, for null, the whole frame) <paramref name="framesAgo"/> profiled frames back (0 is
    /// the last), in milliseconds; 0 beyond the history.
    /// </summary>
    public float HistoryMs(int framesAgo, ProfileSection? section)
    {
        if ((uint)framesAgo >= (uint)_historyCount)
            return 0;
        int slot = (_historyNext - 1 - framesAgo + HistoryFrames) % HistoryFrames;
        return _history[slot * (SectionCount + 1) + (section is { } s ? (int)s + 1 : 0)];
    }

    /// <summary>The script callbacks with the slowest single calls first, at most <paramref name="count"/>.</summary>
    public IReadOnlyList<ScriptCallbackStats> SlowestCallbacks(int count)
    {
        return _callbacks
            .Select(c => new ScriptCallbackStats(c.Key, c.Value.Calls, c.Value.Ticks * s_msPerTick, c.Value.Slowest * s_msPerTick))
            .OrderByDescending(c => c.SlowestMs)
            .ThenBy(c => c.Name, StringComparer.Ordinal)
            .Take(Math.Max(0, count))
            .ToList();
    }

    /// <summary>Forgets the history and the callback figures.</summary>
    public void Reset()
    {
        _callbacks.Clear();
        _historyCount = 0;
        _historyNext = 0;
        Array.Clear(_history);
    }

    /// <summary>Milliseconds in a span of ticks.</summary>
    public static double Milliseconds(long ticks) => ticks * s_msPerTick;

    /// <summary>Starts a frame; the frame loop calls it first thing.</summary>
    internal void BeginFrame(long frameNumber)
    {
        if (!Enabled)
            return;
        _inFrame = true;
        _frameNumber = frameNumber;
        _eventCount = 0;
        _depth = 0;
        Array.Clear(_ms);
        long now = Stopwatch.GetTimestamp();
        if (Epoch < 0)
            Epoch = now;
        Push(ProfileSection.Frame, null, now);
    }

    /// <summary>Ends the frame started by <see cref="BeginFrame"/>, with any span left open.</summary>
    internal void EndFrame()
    {
        if (!_inFrame)
            return;
        while (_depth > 0)
            End(_depth - 1);
        _inFrame = false;
        LastFrameNumber = _frameNumber;
        int row = _historyNext * (SectionCount + 1);
        _history[row] = (float)Milliseconds(_events[0].Duration);
        for (int i = 0; i < SectionCount; i++)
            _history[row + 1 + i] = (float)_ms[i];
        _historyNext = (_historyNext + 1) % HistoryFrames;
        _historyCount = Math.Min(_historyCount + 1, HistoryFrames);
        FrameEnded?.Invoke(this);
    }

    /// <summary>Ends the span at nesting level <paramref name="level"/>, and any left open inside it.</summary>
    internal void End(int level)
    {
        if (level >= _depth || level < 0)
            return;
        long now = Stopwatch.GetTimestamp();
        while (_depth > level)
        {
            ref var open = ref _open[--_depth];
            long duration = now - open.Start;
            if (open.Event >= 0)
                _events[open.Event] = _events[open.Event] with { Duration = duration };
            _ms[(int)open.Section] += Milliseconds(duration - open.Children);
            if (_depth > 0)
                _open[_depth - 1].Children += duration;
            if (open.Name is { } name)
                Count(name, duration);
        }
    }

    ProfileScope Begin(ProfileSection section, string? name)
    {
        if (_depth >= MaxDepth)
            return default;
        int level = _depth;
        Push(section, name, Stopwatch.GetTimestamp());
        return new ProfileScope(this, level);
    }

    void Push(ProfileSection section, string? name, long start)
    {
        int index = -1;
        if (_eventCount < MaxEventsPerFrame)
        {
            index = _eventCount++;
            _events[index] = new ProfileEvent(section, name, start, 0, _depth);
        }
        else
        {
            DroppedEvents++;
        }
        _open[_depth++] = new Open { Section = section, Name = name, Start = start, Event = index };
    }

    void Count(string name, long duration)
    {
        if (!_callbacks.TryGetValue(name, out var callback))
            _callbacks[name] = callback = new Callback();
        callback.Calls++;
        callback.Ticks += duration;
        if (duration > callback.Slowest)
            callback.Slowest = duration;
    }

    struct Open
    {
        public ProfileSection Section;
        public string? Name;
        public long Start;
        public long Children;
        public int Event;
    }

    sealed class Callback
    {
        public long Calls;
        public long Ticks;
        public long Slowest;
    }
}
