using Engine.Animation;

namespace Platform.Timeline;

/// <summary>An animation track: its clips pose the bound animator's transforms, blended by their weights.</summary>
public sealed class MotionTrack : SequenceTrack<MotionClipContent>
{
    /// <summary>The track drives an animation player.</summary>
    public override Type? BindingType => typeof(AnimationStatePlayer);

    /// <summary>Makes the mixer that poses the bound player from the playing clips.</summary>
    public override TrackMixer CreateMixer(SequenceGraph graph) => new MotionMixer();
}
