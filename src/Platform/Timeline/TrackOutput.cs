namespace Platform.Timeline;

/// <summary>What a track drives, as a player sees it: the track and its stream name, which is the track's name.</summary>
public readonly record struct TrackOutput(SequenceTrack Track)
{
    /// <summary>The track's current name.</summary>
    public string StreamName => Track.Name;

    /// <summary>The kind of object the track drives.</summary>
    public Type? BindingType => Track.BindingType;
}
