using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>Ray, closest-point and sphere-sweep routines for single triangles.</summary>
internal static class TriangleMath
{
    /// <summary>
    /// Ray against triangle abc. With <paramref name="frontOnly"/> only the side where the triangle winds
    /// counter-clockwise (normal (b−a)×(c−a)) is hit. Edges count as inside, so a ray through a shared edge
    /// cannot slip between two triangles.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, float maxDistance, bool frontOnly,
        out float distance, out Vector3 barycentric)
    {
        distance = 0f;
        barycentric = default;
        Vector3 e1 = b - a;
        Vector3 e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        float determinant = Vector3.Dot(e1, p);
        // A positive determinant means the ray meets the front face.
        float tolerance = 1e-12f * e1.LengthSquared() * e2.LengthSquared() * MathF.Max(direction.LengthSquared(), 1e-30f);
        if (frontOnly ? determinant * determinant <= tolerance || determinant < 0f : determinant * determinant <= tolerance)
        {
            return false;
        }
        float inverse = 1f / determinant;
        Vector3 s = origin - a;
        float u = Vector3.Dot(s, p) * inverse;
        if (u < 0f || u > 1f)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(direction, q) * inverse;
        if (v < 0f || u + v > 1f)
        {
            return false;
        }
        float t = Vector3.Dot(e2, q) * inverse;
        if (t < 0f || t > maxDistance)
        {
            return false;
        }
        distance = t;
        barycentric = new Vector3(1f - u - v, u, v);
        return true;
    }

    /// <summary>The closest point of triangle abc to p, with the weights of a, b and c that give it.</summary>
    public static Vector3 ClosestPoint(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 barycentric)
    {
        Vector3 ab = b - a;
        Vector3 ac = c - a;
        Vector3 ap = p - a;
        float d1 = Vector3.Dot(ab, ap);
        float d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            barycentric = new Vector3(1f, 0f, 0f);
            return a;
        }
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp);
        float d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            barycentric = new Vector3(0f, 1f, 0f);
            return b;
        }
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f && d1 - d3 > 0f)
        {
            float v = d1 / (d1 - d3);
            barycentric = new Vector3(1f - v, v, 0f);
            return a + ab * v;
        }
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp);
        float d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            barycentric = new Vector3(0f, 0f, 1f);
            return c;
        }
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f && d2 - d6 > 0f)
        {
            float w = d2 / (d2 - d6);
            barycentric = new Vector3(1f - w, 0f, w);
            return a + ac * w;
        }
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f && (d4 - d3) + (d5 - d6) > 0f)
        {
            float w = (d4 - d3) / ((d4 - d3) + (d5 - d6));
            barycentric = new Vector3(0f, 1f - w, w);
            return b + (c - b) * w;
        }
        float sum = va + vb + vc;
        if (sum > 0f)
        {
            float v = vb / sum;
            float w = vc / sum;
            barycentric = new Vector3(1f - v - w, v, w);
            return a + ab * v + ac * w;
        }
        return ClosestPointOnEdges(p, a, b, c, out barycentric);
    }

    // A degenerate (flat or point-like) triangle: the nearest of its three edges.
    private static Vector3 ClosestPointOnEdges(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out Vector3 barycentric)
    {
        Vector3 best = GeometryMath.ClosestPointOnSegment(p, a, b, out float t);
        barycentric = new Vector3(1f - t, t, 0f);
        float bestDistance = Vector3.DistanceSquared(p, best);
        Vector3 q = GeometryMath.ClosestPointOnSegment(p, b, c, out t);
        if (Vector3.DistanceSquared(p, q) < bestDistance)
        {
            best = q;
            bestDistance = Vector3.DistanceSquared(p, q);
            barycentric = new Vector3(0f, 1f - t, t);
        }
        q = GeometryMath.ClosestPointOnSegment(p, c, a, out t);
        if (Vector3.DistanceSquared(p, q) < bestDistance)
        {
            best = q;
            barycentric = new Vector3(t, 0f, 1f - t);
        }
        return best;
    }

    /// <summary>
    /// Sphere swept against triangle abc whose unit front normal is <paramref name="normal"/> (zero for a
    /// degenerate triangle). A sweep that moves toward the back face passes through. The caller has already
    /// ruled out a sphere that touches the triangle at its start.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance,
        Vector3 a, Vector3 b, Vector3 c, Vector3 normal, out float distance)
    {
        distance = 0f;
        float approach = Vector3.Dot(direction, normal);
        if (approach > 0f)
        {
            return false;
        }
        float best = float.PositiveInfinity;
        if (approach < 0f)
        {
            float height = Vector3.Dot(origin - a, normal);
            if (height >= radius)
            {
                float t = (height - radius) / -approach;
                Vector3 contact = origin + direction * t - normal * radius;
                if (t <= maxDistance && Contains(contact, a, b, c, normal))
                {
                    best = t;
                }
            }
        }
        if (float.IsPositiveInfinity(best))
        {
            best = EdgeSweep(origin, radius, direction, maxDistance, a, b, best);
            best = EdgeSweep(origin, radius, direction, maxDistance, b, c, best);
            best = EdgeSweep(origin, radius, direction, maxDistance, c, a, best);
        }
        if (float.IsPositiveInfinity(best))
        {
            return false;
        }
        distance = best;
        return true;
    }

    private static float EdgeSweep(Vector3 origin, float radius, Vector3 direction, float maxDistance, Vector3 a, Vector3 b, float best)
    {
        return GeometryMath.RayCapsule(origin, direction, a, b, radius, maxDistance, out float t) && t < best ? t : best;
    }

    // Whether a point on the triangle's plane lies inside it or on an edge.
    private static bool Contains(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        return Vector3.Dot(Vector3.Cross(b - a, p - a), normal) >= 0f &&
               Vector3.Dot(Vector3.Cross(c - b, p - b), normal) >= 0f &&
               Vector3.Dot(Vector3.Cross(a - c, p - c), normal) >= 0f;
    }

    /// <summary>The unit normal (b−a)×(c−a), or zero for a degenerate triangle.</summary>
    public static Vector3 Normal(Vector3 a, Vector3 b, Vector3 c) => GeometryMath.NormalizeOr(Vector3.Cross(b - a, c - a), Vector3.Zero);
}
