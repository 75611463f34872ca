/*
 * Answers ray, closest-point, sweep and overlap queries for a sphere fixed at construction. The
 * sweep treats the moving sphere's centre as a ray against this sphere grown by the other radius,
 * and turns to ClosestPoint when the two touch at the start. No query changes state, so they can
 * run in any order.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>A sphere in world space.</summary>
internal readonly struct SphereShape : ISupportMap
{
    public SphereShape(Vector3 center, float radius)
    {
        Center = center;
        Radius = radius;
    }

    public Vector3 Center { get; }

    public float Radius { get; }

    public float Margin => Radius;

    public AxisAlignedBox Bounds => new(Center - new Vector3(Radius), Center + new Vector3(Radius));

    /// <summary>
    /// The support core is a single point in every direction; Margin carries the radius, so adding
    /// it here too would count it twice.
    /// </summary>
    public Vector3 Support(Vector3 direction) => Center;

    public bool Raycast(in Ray ray, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (ray.IsDegenerate || !GeometryMath.RaySphere(ray.Origin, ray.Direction, Center, Radius, maxDistance, out float t))
        {
            return false;
        }
        Vector3 point = ray.GetPoint(t);
        hit = ShapeHit.At(t, point, GeometryMath.NormalizeOr(point - Center, -ray.Direction));
        return true;
    }

    public Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 offset = point - Center;
        float lengthSquared = offset.LengthSquared();
        // A point at the centre takes the first branch, so the division never sees zero. With
        // radius 2 and offset (4, 0, 0) the factor is 0.5, giving Center + (2, 0, 0).
        return lengthSquared <= Radius * Radius ? point : Center + offset * (Radius / MathF.Sqrt(lengthSquared));
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        float reach = Radius + radius;
        if (Vector3.DistanceSquared(origin, Center) <= reach * reach)
        {
            hit = SweepContact.AtStart(origin, ClosestPoint(origin), direction);
            return true;
        }
        if (direction == Vector3.Zero || !GeometryMath.RaySphere(origin, direction, Center, reach, maxDistance, out float t))
        {
            return false;
        }
        Vector3 center = origin + direction * t;
        // The centres are Radius + radius apart here, so the contact is found by stepping back
        // from Center by Radius alone.
        Vector3 normal = GeometryMath.NormalizeOr(center - Center, -direction);
        hit = ShapeHit.At(t, Center + normal * Radius, normal);
        return true;
    }

    public bool SpherePenetration(Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        Vector3 offset = center - Center;
        float length = offset.Length();
        distance = Radius + radius - length;
        direction = GeometryMath.NormalizeOr(offset, Vector3.AxisY);
        // Spheres that just touch do not count as penetrating, though SphereCast does report them
        // as a hit. Radii 2 and 1 with centres 2.5 apart give a depth of 0.5.
        if (distance <= 0f)
        {
            distance = 0f;
            direction = Vector3.Zero;
            return false;
        }
        return true;
    }
}
