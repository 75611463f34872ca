using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A character on stage; its clips carry the settings the stage timeline and the scripts read.</summary>
internal sealed class PlayerActionTrack : SequenceTrack<PlayerActionClip>
{
    public override Type? BindingType => typeof(Entity);

    public override TrackMixer CreateMixer(SequenceGraph graph) => new PlayerActionMixerBehaviour();
}
