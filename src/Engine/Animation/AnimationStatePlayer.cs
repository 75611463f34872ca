using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimationController"/> on the transforms below its entity: one state, or
/// several blended while a cross-fade runs. Each frame it advances by the game delta times <see cref="Speed"/>,
/// poses the transforms and calls the events the clips passed. Curves aimed at the entity itself apply only
/// with <see cref="RootMotion"/>, so game code keeps control of where the object stands.
/// </summary>
public sealed class AnimationStatePlayer : Behaviour
{
    readonly List<Playback> _playing = new();
    readonly List<(ClipEvent Event, MotionClip Clip)> _passed = new();
    readonly HashSet<string> _unheard = new(StringComparer.Ordinal);
    readonly PoseBlender _blender = new();
    readonly PoseBlender _external = new();
    AnimationController? _controller;
    Transition? _transition;
    float _speed = 1f;

    /// <summary>The controller whose states play; setting one starts its default state.</summary>
    public AnimationController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _playing.Clear();
            _transition = null;
            _blender.Clear();
            if (value?.DefaultState is { } start)
                Play(start);
        }
    }

    /// <summary>Multiplier of the pace of every state and of cross-fades.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : throw new ArgumentException($"speed of {this} must be finite", nameof(value));
    }

    /// <summary>Lets the clips move the animator's own transform.</summary>
    public bool RootMotion { get; set; }

    /// <summary>The object whose behaviours hear the clips' events; null (the default) is the player's own object.</summary>
    public Entity? EventReceiver { get; set; }

    /// <summary>Advances with the unscaled delta, so the animator plays on while game time is frozen.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// Set while a driver outside the animator (a sequence) poses the transforms through <see cref="AddExternalPose"/>;
    /// the states then go on advancing and calling events, but do not pose.
    /// </summary>
    public bool PosedExternally { get; set; }

    /// <summary>The state last played or faded to; null before any.</summary>
    public string? CurrentState => Current?.State.Name;

    /// <summary>How far the current state is: 0 at its start, 1 after one pass through its clip (more when looping).</summary>
    public float NormalizedTime => Current is { } c ? c.NormalizedTime : 0f;

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsInTransition => _transition is not null;

    /// <summary>The clips of the controller, in its order; empty without one.</summary>
    public IReadOnlyList<MotionClip> Clips => _controller?.Clips ?? [];

    /// <summary>The states being played with their weights, the current one last.</summary>
    public IReadOnlyList<PlayingState> PlayingStates =>
        _playing.Select(p => new PlayingState(p.State.Name, p.NormalizedTime, p.Weight)).ToArray();

    Playback? Current => _playing.Count > 0 ? _playing[^1] : null;

    /// <summary>Whether the controller has a state of that name.</summary>
    public bool HasState(string state) => _controller?.FindState(state) is not null;

    /// <summary>Switches to <paramref name="state"/> at once, starting at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (Find(state) is not { } target)
            return;
        _playing.Clear();
        _transition = null;
        _playing.Add(new Playback(target, normalizedTime) { Weight = 1f });
    }

    /// <summary>
    /// Blends from what plays now to <paramref name="state"/> over <paramref name="normalizedDuration"/> times the
    /// length of the current state's clip; the new state starts at <paramref name="normalizedOffset"/> of its clip.
    /// A fade that interrupts another fades out everything that was playing, each from its weight at that moment.
    /// </summary>
    public void FadeTo(string state, float normalizedDuration, float normalizedOffset = 0f)
    {
        if (Find(state) is not { } target)
            return;
        float duration = Current is { } from ? normalizedDuration * from.State.Clip.Length : 0f;
        if (!(duration > 0))
        {
            Play(state, normalizedOffset);
            return;
        }
        _playing.RemoveAll(p => p.Weight <= 0f);
        foreach (var p in _playing)
            p.StartWeight = p.Weight;
        _playing.Add(new Playback(target, normalizedOffset) { Weight = 0f });
        _transition = new Transition(duration);
    }

    /// <summary>Moves play on by <paramref name="seconds"/> (times <see cref="Speed"/>), poses the transforms and calls the events passed.</summary>
    public void Advance(float seconds)
    {
        if (_playing.Count == 0)
            return;
        float delta = seconds * _speed;
        foreach (var p in _playing)
        {
            double before = p.Time;
            p.Time += delta * p.State.Speed;
            p.State.Clip.CollectEvents(before, p.Time, p.State.Loop, p.Fresh, _passed);
            p.Fresh = false;
        }
        if (_transition is { } t)
        {
            t.Elapsed += MathF.Abs(delta);
            float w = Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            var target = _playing[^1];
            target.Weight = w;
            for (int i = 0; i < _playing.Count - 1; i++)
                _playing[i].Weight = _playing[i].StartWeight * (1f - w);
            if (w >= 1f)
            {
                _playing.RemoveRange(0, _playing.Count - 1);
                _transition = null;
            }
        }
        if (!PosedExternally)
            Pose();
        Dispatch();
    }

    /// <summary>Finds the animated transforms again, after the hierarchy below the animator changed.</summary>
    public void Rebind()
    {
        _blender.Clear();
        _external.Clear();
    }

    /// <summary>Starts an outside pose: clips added before <see cref="ApplyExternalPose"/> are blended by weight.</summary>
    public void BeginExternalPose() => _external.Begin(Transform);

    /// <summary>Adds <paramref name="clip"/> at <paramref name="time"/> seconds (clamped to the clip) with a weight above 0.</summary>
    public void AddExternalPose(MotionClip clip, float time, float weight)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (weight > 0f)
            _external.Add(clip, time, weight);
    }

    /// <summary>Poses the transforms with the clips added since <see cref="BeginExternalPose"/>; where their weights add up to less than one, the pose before shows through.</summary>
    public void ApplyExternalPose() => _external.Apply(RootMotion);

    /// <summary>Advances the playing states by the frame's delta (scaled or not) and poses the bones.</summary>
    protected internal override void OnFrame()
    {
        using var _ = World.Profiler.Section(ProfileSection.Animation);
        Advance(UseUnscaledTime ? World.Time.UnscaledDelta : World.Time.Delta);
    }

    ControllerState? Find(string state)
    {
        if (_controller is null)
        {
            Entity.World.Log.Warning($"{this}: cannot play '{state}': no controller");
            return null;
        }
        var found = _controller.FindState(state);
        if (found is null)
            Entity.World.Log.Warning($"{this}: controller '{_controller.Name}' has no state '{state}'");
        return found;
    }

    void Pose()
    {
        _blender.Begin(Transform);
        foreach (var p in _playing)
            if (p.Weight > 0f)
                _blender.Add(p.State.Clip, p.SampleTime, p.Weight);
        _blender.Apply(RootMotion);
    }

    void Dispatch()
    {
        if (_passed.Count == 0)
            return;
        var passed = _passed.ToArray();
        _passed.Clear();
        foreach (var (e, clip) in passed)
        {
            if (!IsAlive)
                return;
            var receiver = EventReceiver is { IsAlive: true } other ? other : Entity;
            if (ClipEventDispatcher.Dispatch(receiver, e, Entity.World.Log) == 0 && _unheard.Add(e.Function))
                Entity.World.Log.Warning($"{this}: event '{e.Function}' of clip '{clip.Name}' has no receiver on '{receiver.Name}'");
        }
    }

    sealed class Playback(ControllerState state, float normalizedStart)
    {
        public ControllerState State { get; } = state;

        /// <summary>Seconds of clip time since the state started, not wrapped.</summary>
        public double Time { get; set; } = normalizedStart * state.Clip.Length;

        public float Weight { get; set; }

        public float StartWeight { get; set; }

        /// <summary>Set until the first advance, so an event at the very start fires too.</summary>
        public bool Fresh { get; set; } = true;

        public float NormalizedTime => State.Clip.Length > 0 ? (float)(Time / State.Clip.Length) : 0f;

        public float SampleTime
        {
            get
            {
                float length = State.Clip.Length;
                if (length <= 0)
                    return 0f;
                if (!State.Loop)
                    return (float)Math.Clamp(Time, 0, length);
                double t = Time % length;
                return (float)(t < 0 ? t + length : t);
            }
        }
    }

    sealed class Transition(float duration)
    {
        public float Duration { get; } = duration;

        public float Elapsed { get; set; }
    }
}
