namespace Platform.Timeline;

/// <summary>A clip's behaviour in one graph: made from the clip's asset when the graph is built, handed to its track's mixer.</summary>
public class ClipInstance(SequenceClip clip)
{
    /// <summary>The clip this behaviour plays.</summary>
    public SequenceClip Clip { get; } = clip;
}
