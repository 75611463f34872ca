namespace Platform.Timeline;

/// <summary>
/// A cutscene as authored: root tracks (group tracks hold more tracks), each with clips on a time line. Shared by
/// every player that plays it; what it binds is held by the players, not here.
/// </summary>
public sealed class SequenceAsset
{
    readonly SequenceTrack[] _roots;
    readonly SequenceTrack[] _all;
    readonly TrackOutput[] _outputs;
    readonly double _duration;

    /// <summary>Makes an asset of <paramref name="roots"/>; its duration is <paramref name="duration"/>, else the end of its last clip.</summary>
    public SequenceAsset(string name, IEnumerable<SequenceTrack> roots, double? duration = null)
    {
        Name = name;
        _roots = roots.ToArray();
        var all = new List<SequenceTrack>();
        foreach (var root in _roots)
            Collect(root, all);
        _all = all.ToArray();
        _outputs = _all.Where(t => t.HasOutput).Select(t => new TrackOutput(t)).ToArray();
        if (duration is { } d && !(d >= 0 && double.IsFinite(d)))
            throw new ArgumentOutOfRangeException(nameof(duration), d, $"timeline '{name}' needs a duration of 0 or more");
        // Taken once: players read it every frame, and the tracks are complete when the asset is made.
        _duration = duration ?? _all.SelectMany(t => t.Clips).Select(c => c.End).DefaultIfEmpty(0).Max();
    }

    /// <summary>The asset's name: the file's "name", else its file name.</summary>
    public string Name { get; }

    /// <summary>The root tracks in file order.</summary>
    public IReadOnlyList<SequenceTrack> RootTracks => _roots;

    /// <summary>Every track, depth first in file order: a group before its children.</summary>
    public IReadOnlyList<SequenceTrack> AllTracks => _all;

    /// <summary>One output per track that binds something, in the order of <see cref="AllTracks"/>.</summary>
    public IReadOnlyList<TrackOutput> Outputs => _outputs;

    /// <summary>Seconds from the start to the end of the last clip when the asset was made, unless the file gives a duration.</summary>
    public double Duration => _duration;

    static void Collect(SequenceTrack track, List<SequenceTrack> into)
    {
        into.Add(track);
        foreach (var child in track.Children)
            Collect(child, into);
    }

    /// <summary>The timeline's name, track count and duration, for logs.</summary>
    public override string ToString() => $"timeline '{Name}' ({_all.Length} tracks, {Duration:F2} s)";
}
