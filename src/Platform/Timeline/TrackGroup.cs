namespace Platform.Timeline;

/// <summary>A track that only holds other tracks; it drives nothing and has no clips.</summary>
public sealed class TrackGroup : SequenceTrack<ClipContent>
{
    /// <summary>A group drives nothing itself.</summary>
    public override bool HasOutput => false;

    /// <summary>A group binds to nothing.</summary>
    public override Type? BindingType => null;

    /// <summary>A group needs no mixer.</summary>
    public override TrackMixer CreateMixer(SequenceGraph graph) => TrackMixer.None;
}
