namespace Platform.MeshKits;

/// <summary>
/// Cuts flat outlines into triangles: loops of points in a plane, counter-clockwise loops being outlines and clockwise
/// ones holes in the smallest outline around them. Each hole is joined to its outline by a bridge, then ears are
/// clipped. Outlines that cross themselves stop where no ear is left, with the triangles found so far.
/// </summary>
internal static class CapTriangulator
{
    /// <summary>Triangles, counter-clockwise, as indices into <paramref name="points"/>, from loops of those indices.</summary>
    public static List<int> Triangulate(IReadOnlyList<(double X, double Y)> points, IReadOnlyList<int[]> loops)
    {
        var outers = new List<(int[] Loop, double Area)>();
        var holes = new List<(int[] Loop, double Area)>();
        foreach (var loop in loops)
        {
            if (loop.Length < 3)
                continue;
            double area = Area(points, loop);
            if (area > 0)
                outers.Add((loop, area));
            else if (area < 0)
                holes.Add((loop, area));
        }
        var holesOf = outers.Select(_ => new List<int[]>()).ToList();
        foreach (var (hole, _) in holes)
        {
            int best = -1;
            for (int o = 0; o < outers.Count; o++)
                if ((best < 0 || outers[o].Area < outers[best].Area) && Inside(points, outers[o].Loop, points[hole[0]]))
                    best = o;
            // A hole in no outline has nothing to be cut out of.
            if (best >= 0)
                holesOf[best].Add(hole);
        }
        var triangles = new List<int>();
        for (int o = 0; o < outers.Count; o++)
            ClipEars(points, Bridged(points, outers[o].Loop, holesOf[o]), triangles);
        return triangles;
    }

    /// <summary>Twice the signed area of a loop: positive when it runs counter-clockwise.</summary>
    static double Area(IReadOnlyList<(double X, double Y)> p, int[] loop)
    {
        double sum = 0;
        for (int i = 0, j = loop.Length - 1; i < loop.Length; j = i++)
            sum += (p[loop[j]].X - p[loop[i]].X) * (p[loop[j]].Y + p[loop[i]].Y);
        return sum;
    }

    static bool Inside(IReadOnlyList<(double X, double Y)> p, int[] loop, (double X, double Y) q)
    {
        bool inside = false;
        for (int i = 0, j = loop.Length - 1; i < loop.Length; j = i++)
        {
            var a = p[loop[i]];
            var b = p[loop[j]];
            if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    /// <summary>The outline with each hole spliced in through a bridge from the hole's rightmost point to a point it sees.</summary>
    static List<int> Bridged(IReadOnlyList<(double X, double Y)> p, int[] outer, List<int[]> holes)
    {
        var ring = new List<int>(outer);
        foreach (var hole in holes.OrderByDescending(h => h.Max(i => p[i].X)))
        {
            int m = 0;
            for (int i = 1; i < hole.Length; i++)
                if (p[hole[i]].X > p[hole[m]].X)
                    m = i;
            int at = Visible(p, ring, p[hole[m]]);
            if (at < 0)
                continue;
            var splice = new List<int>(hole.Length + 2);
            for (int k = 0; k <= hole.Length; k++)
                splice.Add(hole[(m + k) % hole.Length]);
            splice.Add(ring[at]);
            ring.InsertRange(at + 1, splice);
        }
        return ring;
    }

    // The index in the ring of a point that the hole point m sees: along the ray to +x, the nearer end of the first edge
    // hit, or a reflex point inside the triangle between m, the hit and that end that makes the smallest angle.
    static int Visible(IReadOnlyList<(double X, double Y)> p, List<int> ring, (double X, double Y) m)
    {
        double nearest = double.PositiveInfinity;
        int candidate = -1;
        (double X, double Y) hit = default;
        for (int i = 0; i < ring.Count; i++)
        {
            var a = p[ring[i]];
            var b = p[ring[(i + 1) % ring.Count]];
            if (Math.Min(a.Y, b.Y) > m.Y || Math.Max(a.Y, b.Y) < m.Y || a.Y == b.Y)
                continue;
            double x = a.X + (m.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y);
            if (x < m.X || x >= nearest)
                continue;
            nearest = x;
            hit = (x, m.Y);
            candidate = a.X > b.X ? i : (i + 1) % ring.Count;
        }
        if (candidate < 0)
            return -1;
        var c = p[ring[candidate]];
        double bestAngle = double.PositiveInfinity;
        int best = candidate;
        for (int i = 0; i < ring.Count; i++)
        {
            var q = p[ring[i]];
            if (i == candidate || q.X < m.X || !InTriangle(m, hit, c, q))
                continue;
            double angle = Math.Abs(Math.Atan2(q.Y - m.Y, q.X - m.X));
            if (angle < bestAngle)
            {
                bestAngle = angle;
                best = i;
            }
        }
        return best;
    }

    const double Flat = 1e-6;

    // Shapelier than this is good enough to take at once; the ears of a finely divided round outline are about 0.03.
    const double GoodEar = 1e-3;

    static void ClipEars(IReadOnlyList<(double X, double Y)> p, List<int> ring, List<int> triangles)
    {
        var nodes = new List<int>(ring);
        // Each pass removes a corner or ends, so the loop cannot run forever on a bad outline.
        while (nodes.Count > 3)
        {
            int n = nodes.Count;
            // Take the first well-shaped ear; failing that the best-shaped one, so corners along a straight edge
            // end up in triangles that have area rather than in needles.
            int ear = -1;
            double best = 0;
            // A point on an ear's side blocks it at first; where that leaves no ear (points of a hole in line with
            // an outline corner), only points strictly inside do.
            for (int pass = 0; pass < 2 && ear < 0; pass++)
                for (int i = 0; i < n; i++)
                {
                    double quality = EarQuality(p, nodes, i, edgesBlock: pass == 0);
                    if (quality > best)
                    {
                        best = quality;
                        ear = i;
                        if (quality >= GoodEar)
                            break;
                    }
                }
            if (ear >= 0)
            {
                triangles.AddRange([nodes[(ear + n - 1) % n], nodes[ear], nodes[(ear + 1) % n]]);
                nodes.RemoveAt(ear);
                continue;
            }
            // A corner in a line with its neighbours (or on top of one) gives no triangle and can go.
            int flat = -1;
            for (int i = 0; i < n && flat < 0; i++)
                if (Math.Abs(Quality(p[nodes[(i + n - 1) % n]], p[nodes[i]], p[nodes[(i + 1) % n]])) <= Flat)
                    flat = i;
            if (flat < 0)
                return;
            nodes.RemoveAt(flat);
        }
        if (nodes.Count == 3 && Quality(p[nodes[0]], p[nodes[1]], p[nodes[2]]) > Flat)
            triangles.AddRange(nodes);
    }

    // How well shaped the ear at corner i is (twice its area over its longest side squared), or 0 when it is no ear.
    static double EarQuality(IReadOnlyList<(double X, double Y)> p, List<int> nodes, int i, bool edgesBlock)
    {
        int n = nodes.Count;
        int ia = nodes[(i + n - 1) % n], ib = nodes[i], ic = nodes[(i + 1) % n];
        var a = p[ia];
        var b = p[ib];
        var c = p[ic];
        double quality = Quality(a, b, c);
        // Corners come from single-precision meshes: anything flatter than their rounding is a line, not an ear.
        if (quality <= Flat)
            return 0;
        for (int k = 0; k < n; k++)
        {
            int q = nodes[k];
            if (q == ia || q == ib || q == ic)
                continue;
            var pq = p[q];
            // Bridge ends repeat a point; a copy of a corner does not block the ear.
            if (pq == a || pq == b || pq == c)
                continue;
            if (edgesBlock ? NearOrInside(a, b, c, pq) : StrictlyInside(a, b, c, pq))
                return 0;
        }
        return quality;
    }

    static double Quality((double X, double Y) a, (double X, double Y) b, (double X, double Y) c)
    {
        double longest = Math.Max(Distance2(a, b), Math.Max(Distance2(b, c), Distance2(c, a)));
        return longest > 0 ? Cross(a, b, c) / longest : 0;
    }

    static double Distance2((double X, double Y) a, (double X, double Y) b) => (a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y);

    static double Cross((double X, double Y) a, (double X, double Y) b, (double X, double Y) c) =>
        (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    // For a counter-clockwise ear: inside, on a side, or off a side by less than the rounding of the corners.
    static bool NearOrInside((double X, double Y) a, (double X, double Y) b, (double X, double Y) c, (double X, double Y) q)
    {
        double scale = Math.Max(Distance2(a, b), Math.Max(Distance2(b, c), Distance2(c, a)));
        double margin = -Flat * scale;
        return Cross(a, b, q) >= margin && Cross(b, c, q) >= margin && Cross(c, a, q) >= margin;
    }

    static bool StrictlyInside((double X, double Y) a, (double X, double Y) b, (double X, double Y) c, (double X, double Y) q)
    {
        double scale = Math.Max(Distance2(a, b), Math.Max(Distance2(b, c), Distance2(c, a)));
        double margin = Flat * scale;
        return Cross(a, b, q) > margin && Cross(b, c, q) > margin && Cross(c, a, q) > margin;
    }

    // On an edge counts as inside, for either winding of the triangle.
    static bool InTriangle((double X, double Y) a, (double X, double Y) b, (double X, double Y) c, (double X, double Y) q)
    {
        double d1 = Cross(a, b, q), d2 = Cross(b, c, q), d3 = Cross(c, a, q);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }
}
