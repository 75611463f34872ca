using System.Numerics;

namespace Platform.MeshKits;

/// <summary>The pure part of a CSG operation, on mesh copies in one space: usable away from the main thread.</summary>
internal static class CsgMeshOperation
{
    /// <summary>
    /// The result of <paramref name="operation"/> with one submesh per material slot: the target's submeshes keep their
    /// indices, the brush's start at <paramref name="brushFirst"/>. A null brush is empty.
    /// </summary>
    public static MeshData Run(MeshData target, MeshData? brush, int brushFirst, CsgOperationType operation, double tolerance)
    {
        int slots = brushFirst + (brush?.Submeshes.Count ?? 0);
        var targetPolygons = Polygons(target, 0);
        bool overlap = brush is not null && Bounds(target).Overlaps(Bounds(brush), tolerance);
        if (!overlap)
        {
            // Nothing is shared: the target stays as it is, or nothing is left.
            return operation == CsgOperationType.Subtract
                ? PolygonMesher.Build(targetPolygons, slots, tolerance)
                : new MeshData([], [], [], Enumerable.Range(0, Math.Max(1, slots)).Select(_ => Array.Empty<int>()).ToList());
        }
        var brushPolygons = Polygons(brush!, brushFirst);
        var polygons = operation == CsgOperationType.Subtract
            ? CsgSolid.Subtract(targetPolygons, brushPolygons, tolerance)
            : CsgSolid.Intersect(targetPolygons, brushPolygons, tolerance);
        return PolygonMesher.Build(polygons, slots, tolerance);
    }

    /// <summary>One polygon per triangle with area; a mesh that encloses a negative volume is turned outside in.</summary>
    internal static List<CsgPolygon> Polygons(MeshData mesh, int firstSlot)
    {
        bool inverted = mesh.SignedVolume() < 0;
        var polygons = new List<CsgPolygon>(mesh.TriangleCount);
        for (int s = 0; s < mesh.Submeshes.Count; s++)
        {
            var indices = mesh.Submeshes[s];
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = Vertex(mesh, indices[i]);
                var b = Vertex(mesh, indices[i + 1]);
                var c = Vertex(mesh, indices[i + 2]);
                if (!CsgPlane.TryFromPoints(a.Position, b.Position, c.Position, out var plane))
                    continue;
                var polygon = new CsgPolygon([a, b, c], plane, firstSlot + s);
                polygons.Add(inverted ? polygon.Flipped() : polygon);
            }
        }
        return polygons;
    }

    static CsgVertex Vertex(MeshData mesh, int i) => new(Vec3d.From(mesh.Positions[i]), mesh.Normals[i], mesh.Uvs[i]);

    static Box Bounds(MeshData mesh)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var indices in mesh.Submeshes)
            foreach (int i in indices)
            {
                min = Vector3.Min(min, mesh.Positions[i]);
                max = Vector3.Max(max, mesh.Positions[i]);
            }
        return new Box(min, max);
    }

    readonly record struct Box(Vector3 Min, Vector3 Max)
    {
        public bool Overlaps(Box other, double tolerance) =>
            Min.X <= other.Max.X + tolerance && other.Min.X <= Max.X + tolerance &&
            Min.Y <= other.Max.Y + tolerance && other.Min.Y <= Max.Y + tolerance &&
            Min.Z <= other.Max.Z + tolerance && other.Min.Z <= Max.Z + tolerance;
    }
}
