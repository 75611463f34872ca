/*
 * Reduces each query to the distance from segment AB, found with
 * GeometryMath.ClosestPointOnSegment or, for moving queries, GeometryMath.RayCapsule. A swept
 * sphere is treated as a ray against the same segment with both radii added. A and B may coincide,
 * in which case the shape acts as a sphere.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>A capsule in world space: the points within a radius of segment ab.</summary>
internal readonly struct CapsuleShape : ISupportMap
{
    public CapsuleShape(Vector3 a, Vector3 b, float radius)
    {
        A = a;
        B = b;
        Radius = radius;
    }

    public Vector3 A { get; }

    public Vector3 B { get; }

    public float Radius { get; }

    public float Margin => Radius;

    public AxisAlignedBox Bounds => new AxisAlignedBox(A, B).Expanded(Radius);

    /// <summary>
    /// Gives an end of the bare segment without the radius, which Margin reports separately; the
    /// two belong together.
    /// </summary>
    public Vector3 Support(Vector3 direction) => Vector3.Dot(direction, B - A) > 0f ? B : A;

    public bool Raycast(in Ray ray, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        if (ray.IsDegenerate || !GeometryMath.RayCapsule(ray.Origin, ray.Direction, A, B, Radius, maxDistance, out float t))
        {
            return false;
        }
        Vector3 point = ray.GetPoint(t);
        Vector3 axis = GeometryMath.ClosestPointOnSegment(point, A, B);
        // The fallback applies when the radius is so small that the hit point practically lies on
        // the segment.
        hit = ShapeHit.At(t, point, GeometryMath.NormalizeOr(point - axis, -ray.Direction));
        return true;
    }

    public Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 axis = GeometryMath.ClosestPointOnSegment(point, A, B);
        Vector3 offset = point - axis;
        float lengthSquared = offset.LengthSquared();
        // Division by zero cannot occur, because the outside case needs lengthSquared to exceed
        // Radius squared.
        return lengthSquared <= Radius * Radius ? point : axis + offset * (Radius / MathF.Sqrt(lengthSquared));
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out ShapeHit hit)
    {
        hit = default;
        float reach = Radius + radius;
        if (Vector3.DistanceSquared(origin, GeometryMath.ClosestPointOnSegment(origin, A, B)) <= reach * reach)
        {
            hit = SweepContact.AtStart(origin, ClosestPoint(origin), direction);
            return true;
        }
        if (direction == Vector3.Zero || !GeometryMath.RayCapsule(origin, direction, A, B, reach, maxDistance, out float t))
        {
            return false;
        }
        Vector3 center = origin + direction * t;
        Vector3 axis = GeometryMath.ClosestPointOnSegment(center, A, B);
        Vector3 normal = GeometryMath.NormalizeOr(center - axis, -direction);
        // The contact lies on this capsule's surface, not the enlarged one: with Radius 1 and
        // radius 0.5 the centre stops 1.5 from the segment and the point is 1 from it.
        hit = ShapeHit.At(t, axis + normal * Radius, normal);
        return true;
    }

    public bool SpherePenetration(Vector3 center, float radius, out Vector3 direction, out float distance)
    {
        Vector3 axis = GeometryMath.ClosestPointOnSegment(center, A, B);
        Vector3 offset = center - axis;
        float length = offset.Length();
        distance = Radius + radius - length;
        if (distance <= 0f)
        {
            distance = 0f;
            direction = Vector3.Zero;
            return false;
        }
        // A centre on the segment has no offset to follow, so it is pushed out sideways. UnitX
        // stands in for the axis when A and B coincide, as AnyPerpendicular needs a unit vector.
        Vector3 fallback = GeometryMath.AnyPerpendicular(GeometryMath.NormalizeOr(B - A, Vector3.UnitX));
        direction = GeometryMath.NormalizeOr(offset, fallback);
        return true;
    }
}
