using System.Numerics;
using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>An action clip in a playing graph: the clip's settings, filled when the graph is built, and where the character stands.</summary>
internal sealed class PlayerActionBehaviour(SequenceClip clip) : ClipInstance(clip)
{
    public int m_id;
    public int m_second_att_id;
    public FACTION m_faction = FACTION.ATTACKER;
    public AI_TYPE m_ai_type = AI_TYPE.MONSTER;
    public int m_tid;
    public string? m_key;
    public bool m_born;
    public int m_dead_id;
    public int m_drop_award;
    public string? m_dead_timeline;
    public int m_path_id;
    public int m_rebirth_ca;
    public int m_rebirth_cd = 120;
    public AreaType m_rebirth_range_type = AreaType.Raduis;
    public int m_rebirth_range = 6;
    public List<Vector3> _path_list = new();

    /// <summary>The character the clip stands for, once the scripts set it.</summary>
    public Entity? m_bind;

    /// <summary>Where the character stands.</summary>
    public Vector3 m_pos;
}
