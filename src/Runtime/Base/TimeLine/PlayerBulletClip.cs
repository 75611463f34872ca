using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A stretch of a bullet's flight: whether the bullet shows during it.</summary>
public sealed class PlayerBulletClip : ClipContent
{
    /// <summary>Whether the bound bullet is shown while the clip plays.</summary>
    public bool m_visible;

    /// <summary>Authored start time.</summary>
    public double m_start;

    /// <summary>Template id of the bullet.</summary>
    public int m_tid;

    public override ClipInstance CreateInstance(SequenceGraph graph, SequenceClip clip) =>
        new PlayerBulletBehaviour(clip) { m_start = m_start, m_visible = m_visible };
}
