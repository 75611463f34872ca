using System.Numerics;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A character's part in a cutscene; for hero clips, <see cref="m_id"/> names the hero's tracks.</summary>
internal sealed class PlayerActionClip : ClipContent
{
    /// <summary>Clip id; a hero clip's id names the tracks "AM_Track_" + id and "SC_Track_" + id.</summary>
    public int m_id;

    /// <summary>Second attack id.</summary>
    public int m_second_att_id;

    /// <summary>Side.</summary>
    public FACTION m_faction = FACTION.ATTACKER;

    /// <summary>Kind of character; <see cref="AI_TYPE.HERO"/> marks the hero clip.</summary>
    public AI_TYPE m_ai_type = AI_TYPE.MONSTER;

    /// <summary>Template id.</summary>
    public int m_tid;

    /// <summary>Key.</summary>
    public string? m_key;

    /// <summary>Born flag.</summary>
    public bool m_born;

    /// <summary>Death id.</summary>
    public int m_dead_id;

    /// <summary>Drop award id.</summary>
    public int m_drop_award;

    /// <summary>Cutscene played on death.</summary>
    public string? m_dead_timeline;

    /// <summary>Path id.</summary>
    public int m_path_id;

    /// <summary>Rebirth count.</summary>
    public int m_rebirth_ca;

    /// <summary>Rebirth cool-down.</summary>
    public int m_rebirth_cd = 120;

    /// <summary>Kind of rebirth area.</summary>
    public AreaType m_rebirth_range_type = AreaType.Raduis;

    /// <summary>Rebirth radius.</summary>
    public int m_rebirth_range = 6;

    /// <summary>Path points.</summary>
    public List<Vector3> _path_list = new();

    public override ClipInstance CreateInstance(SequenceGraph graph, SequenceClip clip) => new PlayerActionBehaviour(clip)
    {
        m_id = m_id,
        m_second_att_id = m_second_att_id,
        m_faction = m_faction,
        m_ai_type = m_ai_type,
        m_tid = m_tid,
        m_key = m_key,
        m_born = m_born,
        m_dead_id = m_dead_id,
        m_drop_award = m_drop_award,
        m_dead_timeline = m_dead_timeline,
        m_path_id = m_path_id,
        m_rebirth_ca = m_rebirth_ca,
        m_rebirth_cd = m_rebirth_cd,
        m_rebirth_range_type = m_rebirth_range_type,
        m_rebirth_range = m_rebirth_range,
        _path_list = new List<Vector3>(_path_list),
    };
}
