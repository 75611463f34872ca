/*
 * Measures the gap between two convex cores by building a simplex of points from their Minkowski
 * difference and shrinking it toward the origin. CoreDistance runs the loop: it asks both shapes
 * for support points, stores them with Add, then lets Reduce cut the simplex to the part nearest
 * the origin and supply the next search vector. Simplex keeps the source points on A and B beside
 * each difference point, so Combine can turn the final weights into a point on either shape.
 * Overlap compares that distance with the summed margins. The state lives in locals, so calls
 * share nothing.
 */
using System.Numerics;

namespace Engine.Physics.Geometry;

/// <summary>
/// Distance between two convex shapes given as support maps, by walking a simplex of their Minkowski
/// difference toward the origin. Used for overlap tests between any two convex pieces.
/// </summary>
internal static class Gjk
{
    /// <summary>
    /// Caps the loop when rounding keeps it from settling; the result is then the best simplex so
    /// far.
    /// </summary>
    private const int MaxIterations = 64;
    private const float RelativeTolerance = 1e-5f;

    /// <summary>
    /// Corners fill slots 0 to Count - 1, and Wi equals Ai - Bi. The three must move together, or
    /// the weights found on W no longer apply to A and B.
    /// </summary>
    private struct Simplex
    {
        public int Count;
        public Vector3 W0, W1, W2, W3;
        public Vector3 A0, A1, A2, A3;
        public Vector3 B0, B1, B2, B3;
    }

    /// <summary>Whether the two shapes, margins included, overlap or touch.</summary>
    public static bool Overlap<TA, TB>(in TA a, in TB b) where TA : ISupportMap where TB : ISupportMap
    {
        float reach = a.Margin + b.Margin;
        // The slack grows with the margins, so touching shapes count despite rounding: 1e-6 for a
        // reach of 0, 2e-6 for a reach of 1.
        return CoreDistance(a, b, out _, out _) <= reach + 1e-6f * (1f + reach);
    }

    /// <summary>Distance between the two cores (margins left out), 0 when they overlap, with the closest points.</summary>
    public static float CoreDistance<TA, TB>(in TA a, in TB b, out Vector3 pointA, out Vector3 pointB) where TA : ISupportMap where TB : ISupportMap
    {
        var simplex = new Simplex();
        // Opposite directions on A and B give the point of A - B farthest along +X. Any starting
        // direction would do.
        Vector3 sa = a.Support(Vector3.UnitX);
        Vector3 sb = b.Support(-Vector3.UnitX);
        Add(ref simplex, sa - sb, sa, sb);
        Vector3 v = sa - sb;
        // A lone corner has weight 1, so leaving the loop before the first Reduce still gives
        // valid closest points.
        Vector3 lambda = new(1f, 0f, 0f);
        float lastLength = float.PositiveInfinity;
        for (int iteration = 0; iteration < MaxIterations; iteration++)
        {
            float vv = v.LengthSquared();
            // vv is a squared length, so this treats cores closer than about 1e-7 as meeting. It
            // also avoids searching along a vector with no usable direction.
            if (vv <= 1e-14f)
            {
                break;
            }
            sa = a.Support(-v);
            sb = b.Support(v);
            Vector3 w = sa - sb;
            // No point of A - B lies nearer than dot(v, w) / |v|, so a small gap between vv and
            // the dot proves v is close enough. With v = (2,0,0) and w = (2,1,0) both are 4, and
            // the distance is 2. A repeated corner means no progress and would only flatten the
            // simplex.
            if (vv - Vector3.Dot(v, w) <= RelativeTolerance * vv || Contains(simplex, w))
            {
                break;
            }
            Add(ref simplex, w, sa, sb);
            if (!Reduce(ref simplex, out v, out lambda))
            {
                // The origin is inside the tetrahedron: the shapes overlap.
                pointA = pointB = Combine(simplex, lambda, true);
                return 0f;
            }
            float length = v.LengthSquared();
            // The length should shrink each round. When rounding stops that, going on could cycle
            // until the iteration cap.
            if (length >= lastLength)
            {
                break;
            }
            lastLength = length;
        }
        pointA = Combine(simplex, lambda, true);
        pointB = Combine(simplex, lambda, false);
        return v.Length();
    }

    private static bool Contains(in Simplex s, Vector3 w) =>
        (s.Count > 0 && s.W0 == w) || (s.Count > 1 && s.W1 == w) || (s.Count > 2 && s.W2 == w) || (s.Count > 3 && s.W3 == w);

    /// <summary>
    /// Needs Count below 4 on entry. Reduce restores that after each addition, unless it reports an
    /// overlap, which ends the search.
    /// </summary>
    private static void Add(ref Simplex s, Vector3 w, Vector3 a, Vector3 b)
    {
        switch (s.Count)
        {
            case 0: s.W0 = w; s.A0 = a; s.B0 = b; break;
            case 1: s.W1 = w; s.A1 = a; s.B1 = b; break;
            case 2: s.W2 = w; s.A2 = a; s.B2 = b; break;
            default: s.W3 = w; s.A3 = a; s.B3 = b; break;
        }
        s.Count++;
    }

    private static Vector3 Combine(in Simplex s, Vector3 lambda, bool first)
    {
        Vector3 p0 = first ? s.A0 : s.B0;
        Vector3 p1 = first ? s.A1 : s.B1;
        Vector3 p2 = first ? s.A2 : s.B2;
        Vector3 p3 = first ? s.A3 : s.B3;
        // One to three corners use the weights from Reduce. Four occur just on the overlap exit,
        // where no weights exist, so the corners are averaged.
        return s.Count switch
        {
            1 => p0,
            2 => p0 * lambda.X + p1 * lambda.Y,
            3 => p0 * lambda.X + p1 * lambda.Y + p2 * lambda.Z,
            _ => (p0 + p1 + p2 + p3) * 0.25f,
        };
    }

    // Replaces the simplex by the smallest face of it holding its closest point to the origin; false when
    // the origin lies inside a full tetrahedron.
    private static bool Reduce(ref Simplex s, out Vector3 closest, out Vector3 lambda)
    {
        // Runs right after Add, so Count is at least 2 here.
        switch (s.Count)
        {
            case 2:
                ReduceSegment(ref s, out closest, out lambda);
                return true;
            case 3:
                ReduceTriangle(ref s, out closest, out lambda);
                return true;
            default:
                return ReduceTetrahedron(ref s, out closest, out lambda);
        }
    }

    private static void ReduceSegment(ref Simplex s, out Vector3 closest, out Vector3 lambda)
    {
        // t runs from W0 to W1. At either end one corner is enough, and dropping the other leaves
        // room for a better point.
        closest = GeometryMath.ClosestPointOnSegment(Vector3.Zero, s.W0, s.W1, out float t);
        if (t <= 0f)
        {
            s.Count = 1;
            lambda = new Vector3(1f, 0f, 0f);
        }
        else if (t >= 1f)
        {
            Keep(ref s, 1);
            lambda = new Vector3(1f, 0f, 0f);
        }
        else
        {
            lambda = new Vector3(1f - t, t, 0f);
        }
    }

    private static void ReduceTriangle(ref Simplex s, out Vector3 closest, out Vector3 lambda)
    {
        closest = TriangleMath.ClosestPoint(Vector3.Zero, s.W0, s.W1, s.W2, out Vector3 weights);
        var kept = new Simplex();
        Span<float> kept3 = stackalloc float[3];
        int n = 0;
        // Corners with zero weight do not support the closest point and are dropped. Weights are
        // packed in the same order as the corners: (0.25, 0, 0.75) keeps W0 and W2 with lambda
        // (0.25, 0.75, 0).
        if (weights.X > 0f) { Add(ref kept, s.W0, s.A0, s.B0); kept3[n++] = weights.X; }
        if (weights.Y > 0f) { Add(ref kept, s.W1, s.A1, s.B1); kept3[n++] = weights.Y; }
        if (weights.Z > 0f) { Add(ref kept, s.W2, s.A2, s.B2); kept3[n++] = weights.Z; }
        // Keeps the simplex from becoming empty when no weight is positive.
        if (n == 0)
        {
            Add(ref kept, s.W0, s.A0, s.B0);
            kept3[n++] = 1f;
        }
        s = kept;
        lambda = new Vector3(kept3[0], n > 1 ? kept3[1] : 0f, n > 2 ? kept3[2] : 0f);
    }

    private static bool ReduceTetrahedron(ref Simplex s, out Vector3 closest, out Vector3 lambda)
    {
        // s is overwritten whenever a face wins, so the remaining faces must be read from this
        // copy.
        Simplex full = s;
        float best = float.PositiveInfinity;
        closest = Vector3.Zero;
        lambda = default;
        bool outsideAny = false;
        for (int face = 0; face < 4; face++)
        {
            Face(full, face, out Simplex triangle, out Vector3 opposite);
            var normal = Vector3.Cross(triangle.W1 - triangle.W0, triangle.W2 - triangle.W0);
            float originSide = Vector3.Dot(normal, -triangle.W0);
            float oppositeSide = Vector3.Dot(normal, opposite - triangle.W0);
            // The origin is beyond this face unless it is on the same side as the fourth corner.
            if (originSide * oppositeSide > 0f)
            {
                continue;
            }
            outsideAny = true;
            ReduceTriangle(ref triangle, out Vector3 point, out Vector3 weights);
            float d = point.LengthSquared();
            // The origin can be beyond several faces at once, so the nearest result wins.
            if (d < best)
            {
                best = d;
                closest = point;
                lambda = weights;
                s = triangle;
            }
        }
        return outsideAny;
    }

    private static void Face(in Simplex s, int skip, out Simplex triangle, out Vector3 opposite)
    {
        triangle = new Simplex();
        opposite = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            (Vector3 w, Vector3 a, Vector3 b) = i switch
            {
                0 => (s.W0, s.A0, s.B0),
                1 => (s.W1, s.A1, s.B1),
                2 => (s.W2, s.A2, s.B2),
                _ => (s.W3, s.A3, s.B3),
            };
            if (i == skip)
            {
                opposite = w;
            }
            else
            {
                Add(ref triangle, w, a, b);
            }
        }
    }

    /// <summary>
    /// The corner is copied out before s is cleared, then goes back in as slot 0.
    /// </summary>
    private static void Keep(ref Simplex s, int index)
    {
        (Vector3 w, Vector3 a, Vector3 b) = index switch
        {
            0 => (s.W0, s.A0, s.B0),
            1 => (s.W1, s.A1, s.B1),
            2 => (s.W2, s.A2, s.B2),
            _ => (s.W3, s.A3, s.B3),
        };
        s = new Simplex();
        Add(ref s, w, a, b);
    }
}
