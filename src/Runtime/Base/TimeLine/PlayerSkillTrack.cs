using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A skill of the attacker; it takes the name "PSkill_Trace" when a graph is built for it.</summary>
public sealed class PlayerSkillTrack : SequenceTrack<PlayerSkillClip>
{
    /// <summary>The name every skill track carries once a graph has been built for its timeline.</summary>
    public const string PlayedName = "PSkill_Trace";

    public override Type? BindingType => typeof(Entity);

    public override TrackMixer CreateMixer(SequenceGraph graph)
    {
        Name = PlayedName;
        return new PlayerActionMixerBehaviour();
    }
}
