namespace Platform.Timeline;

/// <summary>
/// A track of a timeline: a name, clips in time order, and the kind of object it drives. Each track type makes its
/// own mixer when a player builds its graph; the mixer is handed one input per clip with that clip's weight.
/// </summary>
public abstract class SequenceTrack
{
    readonly List<SequenceClip> _clips = new();
    readonly List<SequenceTrack> _children = new();

    /// <summary>The track's name; players bind by it, and its output's stream name is it.</summary>
    public string Name { get; set; } = "";

    /// <summary>The name the track's type is registered under.</summary>
    public string TypeName { get; internal set; } = "";

    /// <summary>The group track this one is in, or null for a root track.</summary>
    public SequenceTrack? Parent { get; private set; }

    /// <summary>The tracks inside this one; only group tracks have any.</summary>
    public IReadOnlyList<SequenceTrack> Children => _children;

    /// <summary>The clips, in file order.</summary>
    public IReadOnlyList<SequenceClip> Clips => _clips;

    /// <summary>Whether the track drives an object and so has an output; group tracks do not.</summary>
    public virtual bool HasOutput => true;

    /// <summary>The kind of object a player binds to this track; null for a track that binds nothing.</summary>
    public abstract Type? BindingType { get; }

    /// <summary>The kind of clip asset this track's clips carry.</summary>
    public abstract Type ContentType { get; }

    /// <summary>Makes the track's mixer for one graph.</summary>
    public abstract TrackMixer CreateMixer(SequenceGraph graph);

    /// <summary>Adds a clip; its asset must be of <see cref="ContentType"/>.</summary>
    public void AddClip(SequenceClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!ContentType.IsInstanceOfType(clip.Content))
            throw new ArgumentException($"track '{Name}' takes clips of {ContentType.Name}, not {clip.Content.GetType().Name}", nameof(clip));
        _clips.Add(clip);
    }

    /// <summary>Puts <paramref name="child"/> inside this track, which must be a group.</summary>
    public void AddChild(SequenceTrack child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (this is not TrackGroup)
            throw new InvalidOperationException($"track '{Name}' is not a group; only groups hold tracks");
        if (child.Parent is not null)
            throw new InvalidOperationException($"track '{child.Name}' is already in group '{child.Parent.Name}'");
        child.Parent = this;
        _children.Add(child);
    }

    /// <summary>The track's kind and name, for logs.</summary>
    public override string ToString() => $"{TypeName} '{Name}'";
}

/// <summary>A track whose clips carry assets of <typeparamref name="TContent"/>.</summary>
public abstract class SequenceTrack<TContent> : SequenceTrack where TContent : ClipContent
{
    /// <summary>The clip asset type this track holds.</summary>
    public override Type ContentType => typeof(TContent);
}
