/*
 * Wraps one of three primitive shapes in a single value and forwards each query to the one it
 * holds. The constructor used sets _kind, and that alone decides which field is read; the other
 * two stay at their defaults. As a support map it can go straight into the distance routine, where
 * Support and Margin must describe the same shape. Being a readonly struct, it cannot change after
 * construction, so a moved shape needs a new value.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>A sphere, capsule or box in world space, with the queries all three answer.</summary>
internal readonly struct PrimitiveShape : ISupportMap
{
    /// <summary>
    /// Sphere comes first and so has the value 0, which makes a default PrimitiveShape behave as a
    /// default sphere.
    /// </summary>
    private enum Kind
    {
        Sphere,
        Capsule,
        Box,
    }

    private readonly Kind _kind;
    private readonly SphereShape _sphere;
    private readonly CapsuleShape _capsule;
    private readonly BoxShape _box;

    public PrimitiveShape(SphereShape sphere)
    {
        _kind = Kind.Sphere;
        _sphere = sphere;
    }

    public PrimitiveShape(CapsuleShape capsule)
    {
        _kind = Kind.Capsule;
        _capsule = capsule;
    }

    public PrimitiveShape(BoxShape box)
    {
        _kind = Kind.Box;
        _box = box;
    }

    /// <summary>
    /// Box is the catch-all arm here and in the members below, so a new kind without its own arm
    /// would be read as an empty box rather than raise an error.
    /// </summary>
    public AxisAlignedBox Bounds => _kind switch
    {
        Kind.Sphere => _sphere.Bounds,
        Kind.Capsule => _capsule.Bounds,
        _ => _box.Bounds,
    };

    public float Margin => _kind switch
    {
        Kind.Sphere => _sphere.Margin,
        Kind.Capsule => _capsule.Margin,
        _ => _box.Margin,
    };

    /// <summary>
    /// Gives a point of the core only; a caller wanting the full extent must add Margin, as
    /// Gjk.Overlap does with its reach.
    /// </summary>
    public Vector3 Support(Vector3 direction) => _kind switch
    {
        Kind.Sphere => _sphere.Support(direction),
        Kind.Capsule => _capsule.Support(direction),
        _ => _box.Support(direction),
    };

    public bool Raycast(in Ray ray, float maxDistance, out ShapeHit hit) => _kind switch
    {
        Kind.Sphere => _sphere.Raycast(ray, maxDistance, out hit),
        Kind.Capsule => _capsule.Raycast(ray, maxDistance, out hit),
        _ => _box.Raycast(ray, maxDistance, out hit),
    };

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit) => _kind switch
    {
        Kind.Sphere => _sphere.SphereCast(origin, radius, direction, maxDistance, out hit),
        Kind.Capsule => _capsule.SphereCast(origin, radius, direction, maxDistance, out hit),
        _ => _box.SphereCast(origin, radius, direction, maxDistance, out hit),
    };

    public Vector3 ClosestPoint(Vector3 point) => _kind switch
    {
        Kind.Sphere => _sphere.ClosestPoint(point),
        Kind.Capsule => _capsule.ClosestPoint(point),
        _ => _box.ClosestPoint(point),
    };

    /// <summary>
    /// The result and both out values come unchanged from the held shape, so their meaning on a
    /// miss is set there.
    /// </summary>
    public bool SpherePenetration(Vector3 center, float radius, out Vector3 direction, out float distance) => _kind switch
    {
        Kind.Sphere => _sphere.SpherePenetration(center, radius, out direction, out distance),
        Kind.Capsule => _capsule.SpherePenetration(center, radius, out direction, out distance),
        _ => _box.SpherePenetration(center, radius, out direction, out distance),
    };
}
