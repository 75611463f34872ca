using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>Where a ray or a swept sphere met one shape.</summary>
internal struct ShapeHit
{
    /// <summary>Distance travelled along the ray or sweep.</summary>
    public float Distance;

    /// <summary>Contact point on the shape's surface.</summary>
    public Vector3 Point;

    /// <summary>Unit surface normal at the contact, facing the ray or sphere.</summary>
    public Vector3 Normal;

    /// <summary>Index of the mesh triangle hit, -1 for other shapes.</summary>
    public int Triangle;

    /// <summary>Weights of the hit triangle's three corners, zero for other shapes.</summary>
    public Vector3 Barycentric;

    public static ShapeHit At(float distance, Vector3 point, Vector3 normal) =>
        new() { Distance = distance, Point = point, Normal = normal, Triangle = -1 };
}
