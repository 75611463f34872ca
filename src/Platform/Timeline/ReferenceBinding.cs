using Engine;

namespace Platform.Timeline;

/// <summary>A scene object set in a scene file under the key that clips of the timeline refer to it by.</summary>
public sealed class ReferenceBinding
{
    /// <summary>The key clips use.</summary>
    public string Key = "";

    /// <summary>The object the key resolves to while the timeline plays.</summary>
    public Entity? Target;
}
