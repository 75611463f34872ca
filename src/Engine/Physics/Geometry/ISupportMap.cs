using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>
/// A convex shape as the distance routine sees it: a core given by its farthest point in any direction,
/// grown by a margin (a sphere is a point with its radius as margin).
/// </summary>
internal interface ISupportMap
{
    /// <summary>The point of the core farthest along the direction.</summary>
    Vector3 Support(Vector3 direction);

    /// <summary>Radius added around the core.</summary>
    float Margin { get; }
}
