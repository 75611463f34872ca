using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Platform.Tests.MeshKits;

/// <summary>Measures of a result mesh computed here, independently of the kits: volume, closedness, triangle areas.</summary>
static class MeshCheck
{
    /// <summary>The volume the triangles enclose, by the divergence theorem (sum of signed tetrahedra from the origin).</summary>
    public static double Volume(Mesh mesh)
    {
        double volume = 0;
        foreach (var (a, b, c) in Triangles(mesh))
            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        return volume / 6;
    }

    /// <summary>Asserts every edge (corners within 1e-5 taken as one) is shared by exactly two triangles that run it opposite ways.</summary>
    public static void AssertClosed(Mesh mesh)
    {
        var points = new List<Vector3>();
        int Id(Vector3 p)
        {
            for (int i = 0; i < points.Count; i++)
                if (Vector3.DistanceSquared(points[i], p) < 1e-10f)
                    return i;
            points.Add(p);
            return points.Count - 1;
        }
        var edges = new Dictionary<(int, int), int>();
        foreach (var (a, b, c) in Triangles(mesh))
        {
            int ia = Id(a), ib = Id(b), ic = Id(c);
            foreach (var edge in new[] { (ia, ib), (ib, ic), (ic, ia) })
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
        }
        Assert.NotEmpty(edges);
        foreach (var ((from, to), count) in edges)
        {
            int back = edges.GetValueOrDefault((to, from));
            Assert.True(count == 1 && back == 1, $"edge {points[from]} -> {points[to]} is run {count} times and back {back} times");
        }
    }

    /// <summary>
    /// The smallest height of a triangle of the mesh over its longest side: a triangle without area, or a needle whose
    /// corners are nearly in a line, has almost none.
    /// </summary>
    public static double MinHeight(Mesh mesh) =>
        Triangles(mesh).Select(t =>
        {
            double area2 = Vector3.Cross(t.B - t.A, t.C - t.A).Length();
            double longest = Math.Max(Vector3.Distance(t.A, t.B), Math.Max(Vector3.Distance(t.B, t.C), Vector3.Distance(t.C, t.A)));
            return area2 / longest;
        }).DefaultIfEmpty(double.PositiveInfinity).Min();

    public static int TriangleCount(Mesh mesh) => Enumerable.Range(0, mesh.SubmeshCount).Sum(s => mesh.GetIndices(s).Length / 3);

    /// <summary>The mesh's triangles with corners in world space, as its renderer's entity places them.</summary>
    public static Mesh InWorld(Entity entity)
    {
        var renderer = entity.Get<MeshRenderer>()!;
        var source = renderer.Mesh!;
        var mesh = source.Copy();
        var matrix = entity.Transform.LocalToWorld;
        mesh.SetPositions(source.Positions.ToArray().Select(p => Vector3.Transform(p, matrix)).ToArray());
        return mesh;
    }

    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(Mesh mesh)
    {
        var p = mesh.Positions.ToArray();
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            var indices = mesh.GetIndices(s).ToArray();
            for (int i = 0; i + 2 < indices.Length; i += 3)
                yield return (p[indices[i]], p[indices[i + 1]], p[indices[i + 2]]);
        }
    }
}
