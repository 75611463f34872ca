using System.Numerics;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A point of a cutscene where the scripts act.</summary>
public sealed class PlayerScriptClip : ClipContent
{
    /// <summary>What the scripts do.</summary>
    public TIMELINE_SCRIPT_TYPE m_type;

    /// <summary>The AI state to set; <see cref="AI_STATE.NOSET"/> leaves it.</summary>
    public AI_STATE m_ai_state = AI_STATE.NOSET;

    /// <summary>Parameters for the scripts.</summary>
    public string[]? m_params;

    /// <summary>Delay in seconds.</summary>
    public double m_delay;

    /// <summary>Clip id.</summary>
    public int m_id;

    /// <summary>Position the scripts bind at.</summary>
    public Vector3 m_bind_pos;

    /// <summary>Authored start time.</summary>
    public double m_start;

    public override ClipInstance CreateInstance(SequenceGraph graph, SequenceClip clip) => new PlayerScriptBechaviour(clip)
    {
        m_type = m_type,
        m_start = m_start,
        m_id = m_id,
        m_ai_state = m_ai_state,
        m_bind_pos = m_bind_pos,
    };
}
