using System.Numerics;
using Engine;
using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A script clip in a playing graph; the clip copies its type, start, id, AI state and position into it.</summary>
internal sealed class PlayerScriptBechaviour(SequenceClip clip) : ClipInstance(clip)
{
    public TIMELINE_SCRIPT_TYPE m_type;
    public string[]? m_params;
    public AI_STATE m_ai_state = AI_STATE.NOSET;
    public Entity? m_bind;
    public int m_id;
    public double m_delay;
    public double m_start;
    public Vector3 m_bind_pos;
    public string? timelineName;
    public int caDataId;
}
