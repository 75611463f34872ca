using Platform.Timeline;

namespace Base.TimeLine;

/// <summary>A script clip of a stage timeline: the output of the script track that holds it, and the clip's asset.</summary>
public sealed class ClipItemPro
{
    /// <summary>The output of the script track that holds the clip.</summary>
    public TrackOutput m_at;

    /// <summary>The clip's asset; null when it is of another type.</summary>
    public PlayerScriptClip? m_clip;
}
