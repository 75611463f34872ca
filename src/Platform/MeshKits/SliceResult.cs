using Engine;

namespace Platform.MeshKits;

/// <summary>What a plane slice gave: whether the plane cut the object, and the two new objects when it did.</summary>
[ScriptVisible]
public sealed class SliceResult(bool sliced, Entity? negative, Entity? positive)
{
    /// <summary>Whether the plane went through the object; when not, the object stays as it was.</summary>
    public bool Sliced { get; } = sliced;

    /// <summary>The new object with the part on the negative side of the plane.</summary>
    public Entity? Negative { get; } = negative;

    /// <summary>The new object with the part on the positive side of the plane.</summary>
    public Entity? Positive { get; } = positive;
}
