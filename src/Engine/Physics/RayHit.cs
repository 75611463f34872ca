using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Where a ray or a swept sphere met a collider. The default value is the record of no hit: all zero
/// and no collider.
/// </summary>
[ScriptVisible]
public readonly struct RayHit
{
    internal RayHit(Collider collider, float distance, Vector3 point, Vector3 normal, int triangleIndex, Vector3 barycentric, Vector2 textureCoordinate)
    {
        Collider = collider;
        Distance = distance;
        Point = point;
        Normal = normal;
        TriangleIndex = triangleIndex;
        Barycentric = barycentric;
        TextureCoordinate = textureCoordinate;
    }

    /// <summary>The collider hit, or null in the record of no hit.</summary>
    public Collider? Collider { get; }

    /// <summary>Distance from the ray's origin (for a sphere, of its centre) to the hit.</summary>
    public float Distance { get; }

    /// <summary>The contact point on the collider's surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the contact, facing the ray or sphere.</summary>
    public Vector3 Normal { get; }

    /// <summary>Index of the mesh triangle hit; -1 for other colliders and for a convex mesh's hull away from its triangles.</summary>
    public int TriangleIndex { get; }

    /// <summary>Weights of the hit triangle's three corners (they sum to 1); zero without a triangle.</summary>
    public Vector3 Barycentric { get; }

    /// <summary>The mesh's texture coordinate at the hit, interpolated over the triangle; zero without one.</summary>
    public Vector2 TextureCoordinate { get; }

    /// <summary>The entity of the collider hit.</summary>
    public Entity? Entity => Collider?.Entity;

    /// <summary>The rigid body that the collider hit belongs to, if any.</summary>
    public RigidBody? Body => Collider?.AttachedBody;

    /// <inheritdoc />
    public override string ToString() =>
        Collider is null ? "RayHit(none)" : $"RayHit({Collider} at {Point}, distance {Distance}, normal {Normal})";
}
