using System.Numerics;

namespace Platform.MeshKits;

/// <summary>
/// Splits a mesh by a plane into the part on its negative side and the part on its positive side, each closed again
/// by a cap over the cut. The pure part of plane slicing, on a mesh copy in the mesh's own space: usable away from
/// the main thread.
/// </summary>
internal static class PlaneSlicer
{
    /// <summary>
    /// The two halves, each with the mesh's submeshes and one more for its cap (the cap faces out of its half), or
    /// nulls when the plane leaves every corner on one side (within <paramref name="tolerance"/>): the mesh is not cut.
    /// Triangles in the plane go to the half they close. Only the closed loops of the cut get a cap, so an open
    /// mesh may stay open where its holes meet the plane.
    /// </summary>
    public static (MeshData Negative, MeshData Positive)? Split(MeshData mesh, Vec3d normal, double distance, double tolerance)
    {
        int count = mesh.Positions.Length;
        var sides = new int[count];
        var offsets = new double[count];
        bool anyNegative = false, anyPositive = false;
        for (int i = 0; i < count; i++)
        {
            double s = Vec3d.Dot(normal, Vec3d.From(mesh.Positions[i])) + distance;
            offsets[i] = s;
            sides[i] = s > tolerance ? 1 : s < -tolerance ? -1 : 0;
        }
        foreach (var indices in mesh.Submeshes)
            foreach (int i in indices)
            {
                anyNegative |= sides[i] < 0;
                anyPositive |= sides[i] > 0;
            }
        if (!anyNegative || !anyPositive)
            return null;

        var negative = new Half(mesh, mesh.Submeshes.Count);
        var positive = new Half(mesh, mesh.Submeshes.Count);
        var cuts = new Dictionary<(int, int), CsgVertex>();
        Span<int> corner = stackalloc int[3];
        var negativeLoop = new List<CsgVertex>(4);
        var positiveLoop = new List<CsgVertex>(4);
        for (int s = 0; s < mesh.Submeshes.Count; s++)
        {
            var indices = mesh.Submeshes[s];
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                corner[0] = indices[t];
                corner[1] = indices[t + 1];
                corner[2] = indices[t + 2];
                int lo = Math.Min(sides[corner[0]], Math.Min(sides[corner[1]], sides[corner[2]]));
                int hi = Math.Max(sides[corner[0]], Math.Max(sides[corner[1]], sides[corner[2]]));
                if (hi <= 0 && lo < 0)
                    negative.AddTriangle(s, corner[0], corner[1], corner[2]);
                else if (lo >= 0 && hi > 0)
                    positive.AddTriangle(s, corner[0], corner[1], corner[2]);
                else if (lo == 0 && hi == 0)
                {
                    // A face in the plane closes the half it faces away from.
                    var a = Vec3d.From(mesh.Positions[corner[0]]);
                    var face = Vec3d.Cross(Vec3d.From(mesh.Positions[corner[1]]) - a, Vec3d.From(mesh.Positions[corner[2]]) - a);
                    (Vec3d.Dot(face, normal) > 0 ? negative : positive).AddTriangle(s, corner[0], corner[1], corner[2]);
                }
                else
                {
                    negativeLoop.Clear();
                    positiveLoop.Clear();
                    for (int k = 0; k < 3; k++)
                    {
                        int i = corner[k], j = corner[(k + 1) % 3];
                        var v = Vertex(mesh, i);
                        if (sides[i] <= 0)
                            negativeLoop.Add(v);
                        if (sides[i] >= 0)
                            positiveLoop.Add(v);
                        if (sides[i] * sides[j] < 0)
                        {
                            var cut = Cut(mesh, i, j, offsets, cuts);
                            negativeLoop.Add(cut);
                            positiveLoop.Add(cut);
                        }
                    }
                    negative.AddFan(s, negativeLoop);
                    positive.AddFan(s, positiveLoop);
                }
            }
        }
        return (negative.Close(normal, distance, normal, tolerance), positive.Close(normal, distance, -normal, tolerance));
    }

    static CsgVertex Vertex(MeshData mesh, int i) => new(Vec3d.From(mesh.Positions[i]), mesh.Normals[i], mesh.Uvs[i]);

    // The point where the plane crosses the edge, worked out from the edge's lower end in a fixed order, so that
    // copies of an edge (a seam, where corners are repeated with other attributes) meet the plane at the very same point.
    static CsgVertex Cut(MeshData mesh, int i, int j, double[] offsets, Dictionary<(int, int), CsgVertex> cuts)
    {
        var key = i < j ? (i, j) : (j, i);
        if (cuts.TryGetValue(key, out var known))
            return known;
        var a = Vertex(mesh, i);
        var b = Vertex(mesh, j);
        double da = offsets[i], db = offsets[j];
        if (Vec3d.Order(a.Position, b.Position) > 0)
            (a, da, b, db) = (b, db, a, da);
        var cut = a.Lerp(b, da / (da - db));
        cuts[key] = cut;
        return cut;
    }

    /// <summary>The triangles of one side as they are found, then closed with a cap.</summary>
    sealed class Half(MeshData source, int submeshCount)
    {
        readonly List<Vector3> _positions = [];
        readonly List<Vector3> _normals = [];
        readonly List<Vector2> _uvs = [];
        readonly List<int>[] _indices = Enumerable.Range(0, submeshCount + 1).Select(_ => new List<int>()).ToArray();
        readonly int[] _fromSource = Enumerable.Repeat(-1, source.Positions.Length).ToArray();
        readonly Dictionary<CsgVertex, int> _fromCut = [];

        public void AddTriangle(int submesh, int a, int b, int c)
        {
            var list = _indices[submesh];
            list.Add(Source(a));
            list.Add(Source(b));
            list.Add(Source(c));
        }

        public void AddFan(int submesh, List<CsgVertex> loop)
        {
            if (loop.Count < 3)
                return;
            int first = Of(loop[0]);
            for (int i = 1; i + 1 < loop.Count; i++)
            {
                _indices[submesh].Add(first);
                _indices[submesh].Add(Of(loop[i]));
                _indices[submesh].Add(Of(loop[i + 1]));
            }
        }

        /// <summary>Adds the cap (facing <paramref name="outward"/>) over the loops of open edges that lie in the plane.</summary>
        public MeshData Close(Vec3d normal, double distance, Vec3d outward, double tolerance)
        {
            // Only corners in the plane can bound the cut, so only they are welded and only their edges counted.
            var welder = new PointWelder(tolerance);
            var ids = new int[_positions.Count];
            for (int i = 0; i < ids.Length; i++)
            {
                var p = Vec3d.From(_positions[i]);
                ids[i] = Math.Abs(Vec3d.Dot(normal, p) + distance) <= 2 * tolerance ? welder.Add(p) : -1;
            }
            var open = new Dictionary<(int, int), int>();
            for (int s = 0; s < _indices.Length - 1; s++)
            {
                var list = _indices[s];
                for (int t = 0; t + 2 < list.Count; t += 3)
                    for (int k = 0; k < 3; k++)
                    {
                        int a = ids[list[t + k]], b = ids[list[t + (k + 1) % 3]];
                        if (a < 0 || b < 0 || a == b)
                            continue;
                        if (open.TryGetValue((b, a), out int back) && back > 0)
                            open[(b, a)] = back - 1;
                        else
                            open[(a, b)] = open.GetValueOrDefault((a, b)) + 1;
                    }
            }
            // The cap runs each open edge the other way, so its loops are the open edges reversed.
            var next = new Dictionary<int, List<int>>();
            foreach (var ((a, b), n) in open)
                for (int k = 0; k < n; k++)
                {
                    if (!next.TryGetValue(b, out var list))
                        next[b] = list = [];
                    list.Add(a);
                }
            var loops = Loops(next);
            if (loops.Count > 0)
                AddCap(loops, welder, outward);
            return new MeshData([.. _positions], [.. _normals], [.. _uvs], _indices.Select(l => l.ToArray()).ToList());
        }

        static List<int[]> Loops(Dictionary<int, List<int>> next)
        {
            var loops = new List<int[]>();
            foreach (int start in next.Keys.ToArray())
            {
                while (next.TryGetValue(start, out var outs) && outs.Count > 0)
                {
                    var loop = new List<int> { start };
                    var seen = new HashSet<int> { start };
                    int at = start;
                    bool closed = false;
                    while (next.TryGetValue(at, out var from) && from.Count > 0)
                    {
                        int to = from[^1];
                        from.RemoveAt(from.Count - 1);
                        if (to == start)
                        {
                            closed = true;
                            break;
                        }
                        // A point met twice splits off a loop of its own; keep walking the longer one.
                        if (!seen.Add(to))
                        {
                            int k = loop.IndexOf(to);
                            loops.Add(loop.GetRange(k, loop.Count - k).ToArray());
                            foreach (int dropped in loop.GetRange(k + 1, loop.Count - k - 1))
                                seen.Remove(dropped);
                            loop.RemoveRange(k + 1, loop.Count - k - 1);
                            at = to;
                            continue;
                        }
                        loop.Add(to);
                        at = to;
                    }
                    if (closed && loop.Count >= 3)
                        loops.Add([.. loop]);
                }
            }
            return loops;
        }

        void AddCap(List<int[]> loops, PointWelder welder, Vec3d outward)
        {
            // A frame in the plane with u × v = outward, so counter-clockwise in (u, v) faces outward.
            var helper = Math.Abs(outward.X) < 0.9 ? new Vec3d(1, 0, 0) : new Vec3d(0, 1, 0);
            var u = Vec3d.Cross(helper, outward);
            u *= 1 / u.Length;
            var v = Vec3d.Cross(outward, u);
            var used = loops.SelectMany(l => l).Distinct().ToArray();
            var flat = new Dictionary<int, int>();
            var points = new List<(double X, double Y)>();
            foreach (int id in used)
            {
                flat[id] = points.Count;
                points.Add((Vec3d.Dot(welder[id], u), Vec3d.Dot(welder[id], v)));
            }
            var triangles = CapTriangulator.Triangulate(points, loops.Select(l => l.Select(id => flat[id]).ToArray()).ToList());
            var capIndex = new int[points.Count];
            var normal = outward.ToVector3();
            for (int i = 0; i < used.Length; i++)
            {
                capIndex[i] = _positions.Count;
                _positions.Add(welder[used[i]].ToVector3());
                _normals.Add(normal);
                _uvs.Add(new Vector2((float)points[i].X, (float)points[i].Y));
            }
            var cap = _indices[^1];
            foreach (int t in triangles)
                cap.Add(capIndex[t]);
        }

        int Source(int i)
        {
            if (_fromSource[i] < 0)
                _fromSource[i] = Append(source.Positions[i], source.Normals[i], source.Uvs[i]);
            return _fromSource[i];
        }

        int Of(CsgVertex v)
        {
            if (!_fromCut.TryGetValue(v, out int index))
            {
                var n = v.Normal.LengthSquared() > 0 ? Vector3.Normalize(v.Normal) : v.Normal;
                index = Append(v.Position.ToVector3(), n, v.Uv);
                _fromCut[v] = index;
            }
            return index;
        }

        int Append(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }
    }
}
