using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>Small vector helpers shared by the shape routines.</summary>
internal static class GeometryMath
{
    /// <summary>Lengths below this are treated as zero when normalising.</summary>
    public const float Epsilon = 1e-6f;

    /// <summary>The normalised vector, or the fallback when it is too short to have a direction.</summary>
    public static Vector3 NormalizeOr(Vector3 v, Vector3 fallback)
    {
        float lengthSquared = v.LengthSquared();
        return lengthSquared > Epsilon * Epsilon ? v / MathF.Sqrt(lengthSquared) : fallback;
    }

    /// <summary>Any unit vector perpendicular to the given unit vector.</summary>
    public static Vector3 AnyPerpendicular(Vector3 unit)
    {
        Vector3 other = MathF.Abs(unit.X) < 0.9f ? Vector3.UnitX : Vector3.AxisY;
        return Vector3.Normalize(Vector3.Cross(unit, other));
    }

    /// <summary>The closest point of segment ab to p, with its parameter along the segment.</summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        Vector3 ab = b - a;
        float lengthSquared = ab.LengthSquared();
        t = lengthSquared > 0f ? Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>The closest point of segment ab to p.</summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b) => ClosestPointOnSegment(p, a, b, out _);

    /// <summary>
    /// Entry distance of a ray into a sphere; false when it misses within the length or starts strictly inside.
    /// A tangent ray counts as a hit.
    /// </summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        Vector3 m = origin - center;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        if (c < 0f || (c > 0f && b > 0f))
        {
            return false;
        }
        float discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return false;
        }
        float t = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        if (t > maxDistance)
        {
            return false;
        }
        distance = t;
        return true;
    }

    /// <summary>
    /// Entry distance of a ray into the capsule around segment ab; false when it misses within the length
    /// or starts strictly inside.
    /// </summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        if (Vector3.DistanceSquared(origin, ClosestPointOnSegment(origin, a, b)) < radius * radius)
        {
            return false;
        }
        float best = float.PositiveInfinity;
        Vector3 ab = b - a;
        float abab = ab.LengthSquared();
        if (abab > 0f)
        {
            // The side: an infinite cylinder, kept where the hit lies between the two end caps.
            Vector3 ao = origin - a;
            float abd = Vector3.Dot(ab, direction);
            float abao = Vector3.Dot(ab, ao);
            float qa = abab - abd * abd;
            float qb = abab * Vector3.Dot(direction, ao) - abao * abd;
            float qc = abab * ao.LengthSquared() - abao * abao - radius * radius * abab;
            float h = qb * qb - qa * qc;
            if (qa > Epsilon * abab && h >= 0f)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                float y = abao + t * abd;
                if (t >= 0f && y >= 0f && y <= abab)
                {
                    best = t;
                }
            }
        }
        if (RaySphere(origin, direction, a, radius, maxDistance, out float ta) && ta < best)
        {
            best = ta;
        }
        if (RaySphere(origin, direction, b, radius, maxDistance, out float tb) && tb < best)
        {
            best = tb;
        }
        if (float.IsPositiveInfinity(best) || best > maxDistance)
        {
            return false;
        }
        distance = best;
        return true;
    }
}
