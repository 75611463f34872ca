using Engine;

namespace Platform.Tween;

/// <summary>
/// A running tween: it drives a value from a start to an end over its duration, once per frame, and can
/// be configured while it runs. A tween with a target (an engine object or a transform) stops without
/// touching anything once that target has been destroyed. A tween whose setter or callback throws is
/// stopped and the exception goes to the engine log. Main thread only.
/// </summary>
[ScriptVisible]
public abstract class TweenHandle
{
    /// <summary>The easing of a tween that was given none.</summary>
    public const Easing DefaultEasing = Easing.QuadOut;

    // Frame deltas such as 1/50 s round down as floats; without this slack a tween would end a frame late.
    const double TimeSlack = 1e-6;

    readonly TweenRunner _runner;
    // The engine object whose death ends the tween: the target itself, or the entity of a target transform.
    readonly EngineObject? _liveness;
    Action? _updated;
    Action? _completed;
    double _elapsed;
    bool _begun;
    bool _running = true;

    private protected TweenHandle(TweenRunner runner, float duration, object? target)
    {
        if (!(duration >= 0) || float.IsPositiveInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "tween duration must be zero or more and finite");
        _runner = runner;
        Duration = duration;
        Target = target;
        CreatedFrame = runner.World.Time.FrameCount;
        _liveness = target switch
        {
            EngineObject o => o,
            Transform t => t.Entity,
            _ => null,
        };
    }

    /// <summary>The object this tween works on, which <see cref="Tweens.StopAll"/> finds it by; null when none.</summary>
    public object? Target { get; }

    /// <summary>Seconds one cycle lasts.</summary>
    public float Duration { get; }

    /// <summary>The curve from progress to value.</summary>
    public Easing Easing { get; private set; } = DefaultEasing;

    /// <summary>Seconds waited before the first cycle; the start value is read when it is over.</summary>
    public float Delay { get; private set; }

    /// <summary>How many cycles play in all; -1 plays for ever.</summary>
    public int Cycles { get; private set; } = 1;

    /// <summary>How one cycle follows another.</summary>
    public LoopMode LoopMode { get; private set; }

    /// <summary>True when the tween follows unscaled time, so it runs on while the time scale is 0.</summary>
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>True until the tween completes, is stopped, fails or loses its target.</summary>
    public bool IsRunning => _running && IsTargetAlive;

    /// <summary>Sets the easing curve.</summary>
    public TweenHandle WithEasing(Easing easing)
    {
        if (!Enum.IsDefined(easing))
            throw new ArgumentOutOfRangeException(nameof(easing), easing, "unknown easing");
        Easing = easing;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first cycle.</summary>
    public TweenHandle WithDelay(float seconds)
    {
        if (!(seconds >= 0) || float.IsPositiveInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "tween delay must be zero or more and finite");
        Delay = seconds;
        return this;
    }

    /// <summary>Plays <paramref name="cycles"/> cycles in all (-1 for ever), each restarting or going back.</summary>
    public TweenHandle WithLoops(int cycles, LoopMode mode = LoopMode.Restart)
    {
        if (cycles < 1 && cycles != -1)
            throw new ArgumentOutOfRangeException(nameof(cycles), cycles, "tween cycles must be 1 or more, or -1 for endless");
        if (cycles == -1 && Duration == 0)
            throw new ArgumentException("an endless tween needs a duration above zero", nameof(cycles));
        if (!Enum.IsDefined(mode))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown loop mode");
        Cycles = cycles;
        LoopMode = mode;
        return this;
    }

    /// <summary>Follows unscaled time (true) or game time (false, the default).</summary>
    public TweenHandle WithUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> after every change of the value; replaces an earlier one.</summary>
    public TweenHandle WhenUpdated(Action? callback)
    {
        _updated = callback;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once when the last cycle ends or a stop completes the tween; replaces an earlier one.</summary>
    public TweenHandle WhenCompleted(Action? callback)
    {
        _completed = callback;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first sets the value it would end with (the end
    /// of the current cycle when it loops for ever) and runs the update and completion callbacks; a tween
    /// whose target is gone is stopped without either.
    /// </summary>
    public void Stop(bool complete = false)
    {
        if (!_running)
            return;
        if (!complete || !IsTargetAlive)
        {
            _running = false;
            return;
        }
        try
        {
            Finish();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>The frame the tween was made in; it first moves in the frame after.</summary>
    internal long CreatedFrame { get; }

    internal bool IsTargetAlive => _liveness is null || _liveness.IsAlive;

    /// <summary>Reads the start value, once, when the delay is over.</summary>
    private protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="eased"/> (0 is the start, 1 the end).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Moves the tween on by one frame's time.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        _elapsed += UsesUnscaledTime ? unscaledDelta : scaledDelta;
        double active = _elapsed - Delay;
        if (active < -TimeSlack)
            return;
        active = Math.Max(active, 0);
        if (Cycles > 0 && active >= (double)Cycles * Duration - TimeSlack)
        {
            Finish();
            return;
        }
        EnsureBegun();
        long cycle = (long)Math.Floor(active / Duration);
        float progress = (float)((active - cycle * (double)Duration) / Duration);
        if (LoopMode == LoopMode.BackAndForth && (cycle & 1) == 1)
            progress = 1 - progress;
        Apply(EasingCurves.Evaluate(Easing, progress));
        _updated?.Invoke();
    }

    /// <summary>Ends the tween after its value or a callback threw, and says so in the engine log.</summary>
    internal void Fail(Exception e)
    {
        _running = false;
        _runner.World.Log.Exception(e, Target switch
        {
            null => "tween",
            Transform t => $"tween of the transform of '{t.Entity.Name}'",
            _ => $"tween of {Target}",
        });
    }

    void EnsureBegun()
    {
        if (_begun)
            return;
        _begun = true;
        Begin();
    }

    // Not running any more before anything is called, so a callback that stops or restarts tweens of the same target cannot complete this one twice.
    void Finish()
    {
        _running = false;
        EnsureBegun();
        Apply(EndProgress());
        _updated?.Invoke();
        _completed?.Invoke();
    }

    float EndProgress()
    {
        if (LoopMode == LoopMode.Restart)
            return 1;
        long last = Cycles > 0 ? Cycles - 1 : CurrentCycle();
        return (last & 1) == 0 ? 1 : 0;
    }

    long CurrentCycle() => Duration > 0 ? (long)Math.Floor(Math.Max(0, _elapsed - Delay) / Duration) : 0;
}
