using Engine;

namespace Platform.Timeline;

/// <summary>
/// Plays a timeline on its object: the asset, what each track drives, the objects clips refer to by key, the time
/// and what happens at the end. Play builds the graph (a mixer per track, a behaviour per clip); stop tears it down
/// and goes back to the start. While playing, each frame moves time on by the delta of <see cref="Clock"/> times the
/// root's speed and evaluates every track at the new time.
/// </summary>
public sealed class SequencePlayer : Behaviour
{
    readonly Dictionary<SequenceTrack, object?> _bindings = new();
    readonly Dictionary<string, object> _references = new(StringComparer.Ordinal);
    SequenceAsset? _asset;
    SequenceGraph? _graph;
    double _time;
    bool _sceneBindingsApplied;

    /// <summary>The timeline played; changing it stops what plays and forgets the bindings.</summary>
    public SequenceAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset))
                return;
            Stop();
            _asset = value;
            _bindings.Clear();
            _sceneBindingsApplied = false;
        }
    }

    /// <summary>Starts playing when the object starts.</summary>
    public bool PlayOnStart { get; set; } = true;

    /// <summary>What happens when time reaches the end.</summary>
    public SequenceWrap Wrap { get; set; } = SequenceWrap.None;

    /// <summary>Which time moves the player on.</summary>
    public SequenceClock Clock { get; set; } = SequenceClock.GameTime;

    /// <summary>Bindings by track name from the scene file, applied when the player starts.</summary>
    public List<TrackBinding> Bindings { get; set; } = new();

    /// <summary>Objects by key from the scene file, for the clips that refer to scene objects.</summary>
    public List<ReferenceBinding> References { get; set; } = new();

    /// <summary>The graph while one is built (from play until stop), else null.</summary>
    public SequenceGraph? Graph => _graph;

    /// <summary>Whether time runs.</summary>
    public SequencePlayState State { get; private set; }

    /// <summary>The timeline's duration in seconds; 0 without one.</summary>
    public double Duration => _asset?.Duration ?? 0;

    /// <summary>The time in seconds; setting it while a graph is built evaluates the tracks there at once.</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"time of {this} must be finite");
            _time = value;
            if (_graph is not null)
                _graph.Evaluate(_time);
        }
    }

    /// <summary>Raised after the player stopped, by <see cref="Stop"/> or at the end of the timeline with no wrap.</summary>
    public event Action<SequencePlayer>? Stopped;

    /// <summary>What drives <paramref name="track"/>; null when nothing is bound.</summary>
    public object? GetBinding(SequenceTrack track) => _bindings.GetValueOrDefault(track);

    /// <summary>Makes <paramref name="target"/> (or nothing) what <paramref name="track"/> drives.</summary>
    public void SetBinding(SequenceTrack track, object? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        _bindings[track] = target;
    }

    /// <summary>The object clips refer to by <paramref name="key"/>; null when none.</summary>
    public object? GetReference(string key) => string.IsNullOrEmpty(key) ? null : _references.GetValueOrDefault(key);

    /// <summary>Sets (or, with null, clears) the object clips refer to by <paramref name="key"/>.</summary>
    public void SetReference(string key, object? target)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (target is null)
            _references.Remove(key);
        else
            _references[key] = target;
    }

    /// <summary>Starts, or resumes, playing; builds the graph first when there is none. Without an asset it warns and does nothing.</summary>
    public void Play()
    {
        if (_asset is null)
        {
            World.Log.Warning($"{this}: nothing to play, no timeline set");
            return;
        }
        ApplySceneBindings();
        _graph ??= new SequenceGraph(this, _asset);
        State = SequencePlayState.Playing;
        _graph.Evaluate(_time);
    }

    /// <summary>Tears the graph down, goes back to time 0 and pauses; raises <see cref="Stopped"/> when something was playing or built.</summary>
    public void Stop()
    {
        var graph = _graph;
        bool was = graph is not null || State == SequencePlayState.Playing;
        _graph = null;
        graph?.Destroy();
        _time = 0;
        State = SequencePlayState.Paused;
        if (was)
            Stopped?.Invoke(this);
    }

    /// <summary>Holds time where it is; the graph stays.</summary>
    public void Pause() => State = SequencePlayState.Paused;

    /// <summary>Lets time run again after <see cref="Pause"/>; nothing without a graph.</summary>
    public void Resume()
    {
        if (_graph is not null)
            State = SequencePlayState.Playing;
    }

    /// <summary>Evaluates every track at the current time, when a graph is built.</summary>
    public void Evaluate() => _graph?.Evaluate(_time);

    /// <summary>
    /// Moves time on by <paramref name="seconds"/> times the root's speed and evaluates, while playing. At the end,
    /// or before the start when playing backwards, the wrap mode decides: stop, hold the end, or loop.
    /// </summary>
    public void Advance(double seconds)
    {
        if (_graph is not { } graph || State != SequencePlayState.Playing)
            return;
        double duration = Duration;
        double time = _time + seconds * graph.Root.Speed;
        if (time >= duration || time < 0)
        {
            switch (Wrap)
            {
                case SequenceWrap.Loop:
                    time = duration > 0 ? time - Math.Floor(time / duration) * duration : 0;
                    break;
                case SequenceWrap.Hold:
                    time = Math.Clamp(time, 0, duration);
                    break;
                default:
                    if (time >= duration)
                    {
                        // The last moment shows before the stop, so a cutscene ends on its final pose.
                        _time = duration;
                        graph.Evaluate(duration);
                        Stop();
                        return;
                    }
                    time = 0;
                    break;
            }
        }
        _time = time;
        graph.Evaluate(time);
    }

    /// <summary>Applies the scene's bindings and plays the timeline when it is set to play on start.</summary>
    protected override void OnStart()
    {
        ApplySceneBindings();
        if (PlayOnStart && _asset is not null)
            Play();
    }

    /// <summary>Advances the timeline by the frame's delta, scaled or not as its clock says.</summary>
    protected override void OnFrame()
    {
        switch (Clock)
        {
            case SequenceClock.GameTime:
                Advance(World.Time.Delta);
                break;
            case SequenceClock.UnscaledTime:
                Advance(World.Time.UnscaledDelta);
                break;
        }
    }

    /// <summary>Destroys the playing graph.</summary>
    protected override void OnDestroy()
    {
        var graph = _graph;
        _graph = null;
        graph?.Destroy();
    }

    void ApplySceneBindings()
    {
        if (_sceneBindingsApplied || _asset is null)
            return;
        _sceneBindingsApplied = true;
        foreach (var reference in References)
            if (reference.Key.Length > 0 && reference.Target is not null)
                _references[reference.Key] = reference.Target;
        foreach (var binding in Bindings)
        {
            bool found = false;
            foreach (var output in _asset.Outputs)
            {
                if (output.StreamName != binding.Track)
                    continue;
                found = true;
                SetBinding(output.Track, binding.Target is null ? null : BindingFor(binding.Target, output.BindingType));
            }
            if (!found)
                World.Log.Warning($"{this}: timeline '{_asset.Name}' has no track named '{binding.Track}' to bind");
        }
    }

    /// <summary>The object or its component (on it or below it) of the kind <paramref name="type"/>; the object itself for other kinds.</summary>
    public static object? BindingFor(Entity target, Type? type)
    {
        if (type is null || type.IsInstanceOfType(target) || !typeof(Component).IsAssignableFrom(type))
            return target;
        return FindBelow(target, type);
    }

    static Component? FindBelow(Entity entity, Type type)
    {
        if (entity.Get(type) is { } own)
            return own;
        for (int i = 0; i < entity.Transform.ChildCount; i++)
            if (FindBelow(entity.Transform.GetChild(i).Entity, type) is { } found)
                return found;
        return null;
    }
}
