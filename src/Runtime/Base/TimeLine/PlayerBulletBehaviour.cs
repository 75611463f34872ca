using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A bullet clip in a playing graph.</summary>
internal sealed class PlayerBulletBehaviour(SequenceClip clip) : ClipInstance(clip)
{
    /// <summary>Whether the bullet shows while the clip has weight.</summary>
    public bool m_visible;

    /// <summary>Authored start time.</summary>
    public double m_start;
}
