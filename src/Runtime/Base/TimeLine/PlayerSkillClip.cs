using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A skill in a cutscene, with the object it binds named by key and resolved while the cutscene plays.</summary>
public sealed class PlayerSkillClip : ClipContent
{
    /// <summary>The scene object of the skill, by the key its player holds it under.</summary>
    public SceneReference m_bind;

    /// <summary>Skill id.</summary>
    public int m_skill_id;

    /// <summary>Skill level.</summary>
    public int m_skill_lv;

    /// <summary>Group id.</summary>
    public int m_gid;

    public override IEnumerable<SceneReference> References => m_bind.IsEmpty ? [] : [m_bind];

    public override ClipInstance CreateInstance(SequenceGraph graph, SequenceClip clip) =>
        new PlayerSkillBehaviour(clip) { m_bind = graph.Resolve<Engine.Entity>(m_bind) };
}
