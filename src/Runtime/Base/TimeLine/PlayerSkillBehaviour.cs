using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A skill clip in a playing graph, holding the object its reference resolved to when the graph was built.</summary>
internal sealed class PlayerSkillBehaviour(SequenceClip clip) : ClipInstance(clip)
{
    /// <summary>The skill's scene object; null when the key named nothing.</summary>
    public Entity? m_bind;
}
