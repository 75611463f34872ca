using Engine.Animation;

namespace Platform.Timeline;

/// <summary>An animation track: its clips pose the bound animator's transforms, blended by their weights.</summary>
public sealed class MotionTrack : SequenceTrack<MotionClipContent>
{
    public override Type? BindingType => typeof(AnimationStatePlayer);

    public override TrackMixer CreateMixer(SequenceGraph graph) => new MotionMixer();
}
