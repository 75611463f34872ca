using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>The points where the scripts act; its id is the first part of the keys of its clips in the stage timeline.</summary>
public sealed class PlayerScriptTrack : SequenceTrack<PlayerScriptClip>
{
    /// <summary>Track id: the script-clip keys are this id, a comma and the clip's index.</summary>
    public int m_id;

    /// <summary>Name of the timeline, for the scripts.</summary>
    public string? m_timelineName;

    public override Type? BindingType => typeof(Entity);

    public override TrackMixer CreateMixer(SequenceGraph graph) => new PlayerScriptMixerBehaviour();
}
