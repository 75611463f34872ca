namespace Engine.Animation;

/// <summary>
/// The states an animator can be in, each with a clip and a speed, a default state, and the list of clips.
/// Controllers are shared by every animator that uses them.
/// </summary>
public sealed class AnimationController
{
    readonly ControllerState[] _states;
    readonly MotionClip[] _clips;
    readonly Dictionary<string, ControllerState> _byName;

    /// <summary>
    /// Makes a controller. <paramref name="clips"/> lists its clips in their order; when null it is the states'
    /// clips in state order, each once. The default state is <paramref name="defaultState"/>, else the first.
    /// </summary>
    public AnimationController(string name, IEnumerable<ControllerState> states, string? defaultState = null, IEnumerable<MotionClip>? clips = null)
    {
        Name = name;
        _states = states.ToArray();
        _byName = new Dictionary<string, ControllerState>(StringComparer.Ordinal);
        foreach (var s in _states)
            if (!_byName.TryAdd(s.Name, s))
                throw new ArgumentException($"controller '{name}' has two states named '{s.Name}'", nameof(states));
        _clips = (clips ?? _states.Select(s => s.Clip)).Distinct().ToArray();
        if (defaultState is not null && !_byName.ContainsKey(defaultState))
            throw new ArgumentException($"controller '{name}' has no state '{defaultState}' to start in", nameof(defaultState));
        DefaultState = defaultState ?? (_states.Length > 0 ? _states[0].Name : null);
    }

    /// <summary>The controller's name: the file's "name", else its file name.</summary>
    public string Name { get; }

    /// <summary>The states in file order.</summary>
    public IReadOnlyList<ControllerState> States => _states;

    /// <summary>The state an animator starts in; null for a controller without states.</summary>
    public string? DefaultState { get; }

    /// <summary>The controller's clips in their listed order.</summary>
    public IReadOnlyList<MotionClip> Clips => _clips;

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public ControllerState? FindState(string name) => _byName.GetValueOrDefault(name);

    /// <summary>
    /// A controller with one looping state per clip, named after the clip's action (the part of its name after
    /// the first "@", or the whole name), starting in the first.
    /// </summary>
    public static AnimationController FromClips(string name, IEnumerable<MotionClip> clips)
    {
        var states = new List<ControllerState>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var clip in clips)
        {
            int at = clip.Name.IndexOf('@');
            string state = at >= 0 && at < clip.Name.Length - 1 ? clip.Name[(at + 1)..] : clip.Name;
            if (state.Length > 0 && names.Add(state))
                states.Add(new ControllerState(state, clip));
        }
        return new AnimationController(name, states);
    }

    /// <summary>
    /// Parses a ".controller" file. A clip is named "model address#clip name" (the clip of a model) or by an address
    /// that <paramref name="resolveAsset"/> turns into a clip; assets are asked for by address and expected type.
    /// Every fault throws <see cref="ControllerFileException"/> naming <paramref name="address"/> and the place.
    /// </summary>
    public static AnimationController Parse(string json, string address, Func<string, Type, object?> resolveAsset) =>
        ControllerFileParser.Parse(json, address, resolveAsset);

    /// <summary>The controller's name and state count, for logs and test failures.</summary>
    public override string ToString() => $"AnimationController '{Name}' ({_states.Length} states)";
}
