using System.Numerics;

namespace Platform.MeshKits;

/// <summary>
/// Turns the polygons of a solid into triangles that share their corners: corners within the tolerance become one
/// point, a corner that lies on another polygon's edge is put into that edge (so no T-junction leaves a crack), and
/// each polygon is cut into triangles that all have area.
/// </summary>
internal static class PolygonMesher
{
    /// <summary>The mesh of <paramref name="polygons"/>: one submesh per material slot (empty ones included).</summary>
    public static MeshData Build(List<CsgPolygon> polygons, int slotCount, double tolerance)
    {
        var welder = new PointWelder(tolerance);
        var loops = new List<((int Id, CsgVertex Vertex)[] Corners, CsgPolygon Polygon)>(polygons.Count);
        var loop = new List<(int Id, CsgVertex Vertex)>();
        foreach (var polygon in polygons)
        {
            loop.Clear();
            foreach (var v in polygon.Vertices)
            {
                int id = welder.Add(v.Position);
                if (loop.Count == 0 || loop[^1].Id != id)
                    loop.Add((id, v with { Position = welder[id] }));
            }
            while (loop.Count > 1 && loop[0].Id == loop[^1].Id)
                loop.RemoveAt(loop.Count - 1);
            if (loop.Count >= 3)
                loops.Add((loop.ToArray(), polygon));
        }

        var grid = new EdgePointGrid(welder.Points, tolerance);
        var output = new Output(slotCount);
        var corners = new List<(int Id, CsgVertex Vertex)>();
        foreach (var (loopCorners, polygon) in loops)
        {
            corners.Clear();
            int n = loopCorners.Length;
            for (int i = 0; i < n; i++)
            {
                var a = loopCorners[i];
                var b = loopCorners[(i + 1) % n];
                corners.Add(a);
                foreach (var (id, t) in grid.PointsOn(a.Id, b.Id))
                    corners.Add((id, a.Vertex.Lerp(b.Vertex, t) with { Position = welder[id] }));
            }
            Triangulate(corners, polygon, welder, output, tolerance);
        }
        return output.ToMeshData(welder);
    }

    /// <summary>
    /// A convex loop whose corners all turn is cut as a fan from its first corner. A loop with corners along its edges
    /// would give a fan triangles without area, so it is cut as a fan around a new point at its centre instead.
    /// </summary>
    static void Triangulate(List<(int Id, CsgVertex Vertex)> corners, CsgPolygon polygon, PointWelder welder, Output output, double tolerance)
    {
        int n = corners.Count;
        var normal = polygon.Plane.Normal;
        bool allTurn = true;
        for (int i = 0; i < n && allTurn; i++)
        {
            var prev = corners[(i + n - 1) % n].Vertex.Position;
            var here = corners[i].Vertex.Position;
            var next = corners[(i + 1) % n].Vertex.Position;
            var e1 = here - prev;
            var e2 = next - here;
            // How far the corner stands off the line between its neighbours.
            double offLine = Vec3d.Dot(Vec3d.Cross(e1, e2), normal) / Math.Max((next - prev).Length, 1e-300);
            allTurn = offLine > tolerance;
        }
        if (allTurn)
        {
            for (int i = 1; i + 1 < n; i++)
                output.Add(polygon.Material, corners[0], corners[i], corners[i + 1]);
            return;
        }
        var sum = new Vec3d(0, 0, 0);
        var normalSum = Vector3.Zero;
        var uvSum = Vector2.Zero;
        foreach (var (_, v) in corners)
        {
            sum += v.Position;
            normalSum += v.Normal;
            uvSum += v.Uv;
        }
        var centre = new CsgVertex(sum * (1.0 / n), normalSum / n, uvSum / n);
        var middle = (welder.AddDistinct(centre.Position), centre);
        for (int i = 0; i < n; i++)
            output.Add(polygon.Material, middle, corners[i], corners[(i + 1) % n]);
    }

    /// <summary>The triangles found so far, with corners shared where point and attributes agree.</summary>
    sealed class Output(int slotCount)
    {
        readonly Dictionary<(int, Vector3, Vector2), int> _vertices = [];
        readonly List<(int Id, Vector3 Normal, Vector2 Uv)> _list = [];
        readonly List<int>[] _indices = Enumerable.Range(0, Math.Max(1, slotCount)).Select(_ => new List<int>()).ToArray();

        public void Add(int slot, (int Id, CsgVertex Vertex) a, (int Id, CsgVertex Vertex) b, (int Id, CsgVertex Vertex) c)
        {
            if (a.Id == b.Id || b.Id == c.Id || a.Id == c.Id)
                return;
            var list = _indices[Math.Clamp(slot, 0, _indices.Length - 1)];
            list.Add(Index(a));
            list.Add(Index(b));
            list.Add(Index(c));
        }

        int Index((int Id, CsgVertex Vertex) corner)
        {
            var n = corner.Vertex.Normal;
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
            var key = (corner.Id, n, corner.Vertex.Uv);
            if (!_vertices.TryGetValue(key, out int index))
            {
                index = _list.Count;
                _vertices[key] = index;
                _list.Add(key);
            }
            return index;
        }

        public MeshData ToMeshData(PointWelder welder)
        {
            var positions = new Vector3[_list.Count];
            var normals = new Vector3[_list.Count];
            var uvs = new Vector2[_list.Count];
            for (int i = 0; i < _list.Count; i++)
            {
                positions[i] = welder[_list[i].Id].ToVector3();
                normals[i] = _list[i].Normal;
                uvs[i] = _list[i].Uv;
            }
            return new MeshData(positions, normals, uvs, _indices.Select(l => l.ToArray()).ToList());
        }
    }
}
