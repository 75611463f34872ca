namespace Platform.Timeline;

/// <summary>
/// The asset of a clip, of a type its track accepts. Clip types are filled from the timeline file's "asset" object
/// (their public fields by name), then make one <see cref="ClipInstance"/> each time a graph is built.
/// </summary>
public abstract class ClipContent
{
    /// <summary>Whether clips of this type may overlap and blend; the content check reports overlaps of the others.</summary>
    public virtual bool CanBlend => false;

    /// <summary>Makes the clip's behaviour for <paramref name="graph"/>.</summary>
    public virtual ClipInstance CreateInstance(SequenceGraph graph, SequenceClip clip) => new(clip);

    /// <summary>
    /// Loads the assets the clip names (on the main thread, when its file is built) through <paramref name="load"/>,
    /// which takes an address and a type; throws with a message naming what is missing.
    /// </summary>
    public virtual void LoadAssets(Func<string, Type, object?> load)
    {
    }

    /// <summary>The references to scene objects the clip resolves through a playing graph, for checks and listings.</summary>
    public virtual IEnumerable<SceneReference> References => [];
}

/// <summary>A clip asset with nothing to say: the clip type of group tracks and of tracks whose clips only mark time.</summary>
public sealed class EmptyClipContent : ClipContent
{
}
