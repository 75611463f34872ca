namespace Engine;

/// <summary>The clocks of a world. Game time is scaled; unscaled and real time are not.</summary>
[ScriptVisible]
public sealed class GameTime
{
    /// <summary>Game-time length of one physics step.</summary>
    public const float DefaultFixedDelta = 0.02f;

    float _delta;
    float _timeScale = 1f;

    /// <summary>Number of frames started so far.</summary>
    [ScriptDirectCall]
    public long FrameCount { get; private set; }

    /// <summary>Game time since start, in seconds.</summary>
    [ScriptDirectCall]
    public float Time { get; private set; }

    /// <summary>Game time of this frame, or the fixed delta inside a physics step.</summary>
    [ScriptDirectCall]
    public float Delta => InStep ? FixedDelta : _delta;

    /// <summary>Time since start ignoring the time scale.</summary>
    [ScriptDirectCall]
    public float UnscaledTime { get; private set; }

    /// <summary>This frame's delta ignoring the time scale.</summary>
    [ScriptDirectCall]
    public float UnscaledDelta { get; private set; }

    /// <summary>Seconds since start: wall-clock when windowed, the stepped clock when headless or fixed.</summary>
    [ScriptDirectCall]
    public float RealTime => RealTimeSource?.Invoke() ?? UnscaledTime;

    /// <summary>Multiplier from unscaled to game time; 0 freezes game time and physics steps.</summary>
    [ScriptDirectCall]
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be zero or positive");
            _timeScale = value;
        }
    }

    /// <summary>Game-time length of one physics step.</summary>
    [ScriptDirectCall]
    public float FixedDelta { get; set; } = DefaultFixedDelta;

    /// <summary>Game time at the start of the current or last physics step.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>True while physics-step hooks run.</summary>
    public bool InStep { get; internal set; }

    /// <summary>Where real time comes from; null follows the stepped clock.</summary>
    public Func<float>? RealTimeSource { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        UnscaledTime += unscaledDelta;
        _delta = unscaledDelta * _timeScale;
        Time += _delta;
    }
}
