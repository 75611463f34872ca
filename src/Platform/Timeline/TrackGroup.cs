namespace Platform.Timeline;

/// <summary>A track that only holds other tracks; it drives nothing and has no clips.</summary>
public sealed class TrackGroup : SequenceTrack<ClipContent>
{
    public override bool HasOutput => false;

    public override Type? BindingType => null;

    public override TrackMixer CreateMixer(SequenceGraph graph) => TrackMixer.None;
}
