using Engine;

namespace Platform.Timeline;

/// <summary>A binding set in a scene file: every track of the name is bound to the object (to its component of the kind the track drives).</summary>
public sealed class TrackBinding
{
    /// <summary>The name of the tracks to bind.</summary>
    public string Track = "";

    /// <summary>The object they drive.</summary>
    public Entity? Target;
}
