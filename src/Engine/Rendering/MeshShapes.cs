using System.Numerics;

namespace Engine.Rendering;

/// <summary>Builds simple meshes with normals and texture coordinates, centred on the origin.</summary>
public static class MeshShapes
{
    /// <summary>A cube of side 1, with its own four corners per face so each face shades flat.</summary>
    public static Mesh Cube(string name = "Cube")
    {
        var parts = new Parts();
        // Each face: its normal and two axes in the face, chosen so that (b − a) × (c − a) points outwards.
        AddFace(Vector3.UnitX, Vector3.UnitZ, Vector3.AxisY);
        AddFace(-Vector3.UnitX, -Vector3.UnitZ, Vector3.AxisY);
        AddFace(Vector3.AxisY, Vector3.UnitX, Vector3.UnitZ);
        AddFace(-Vector3.AxisY, Vector3.UnitX, -Vector3.UnitZ);
        AddFace(Vector3.UnitZ, -Vector3.UnitX, Vector3.AxisY);
        AddFace(-Vector3.UnitZ, Vector3.UnitX, Vector3.AxisY);
        return parts.ToMesh(name);

        void AddFace(Vector3 normal, Vector3 right, Vector3 up)
        {
            int start = parts.Positions.Count;
            var centre = normal * 0.5f;
            parts.Positions.Add(centre - right * 0.5f - up * 0.5f);
            parts.Positions.Add(centre - right * 0.5f + up * 0.5f);
            parts.Positions.Add(centre + right * 0.5f + up * 0.5f);
            parts.Positions.Add(centre + right * 0.5f - up * 0.5f);
            for (int i = 0; i < 4; i++)
                parts.Normals.Add(normal);
            parts.Uvs.Add(new Vector2(0, 0));
            parts.Uvs.Add(new Vector2(0, 1));
            parts.Uvs.Add(new Vector2(1, 1));
            parts.Uvs.Add(new Vector2(1, 0));
            parts.Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
    }

    /// <summary>A sphere of diameter 1 made of <paramref name="segments"/> slices around y and <paramref name="rings"/> bands.</summary>
    public static Mesh Sphere(int segments = 32, int rings = 16, string name = "Sphere")
    {
        if (segments < 3 || rings < 2)
            throw new ArgumentOutOfRangeException(nameof(segments), $"a sphere needs at least 3 segments and 2 rings, got {segments} and {rings}");
        var parts = new Parts();
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float azimuth = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                parts.Positions.Add(n * 0.5f);
                parts.Normals.Add(n);
                parts.Uvs.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0)
                    parts.Indices.AddRange([a, b, c]);
                if (r < rings - 1)
                    parts.Indices.AddRange([b, d, c]);
            }
        }
        return parts.ToMesh(name);
    }

    /// <summary>A flat square of side <paramref name="size"/> in the x–z plane, facing up, split into <paramref name="cells"/> × <paramref name="cells"/> quads.</summary>
    public static Mesh Plane(float size = 10f, int cells = 10, string name = "Plane")
    {
        if (cells < 1 || !(size > 0))
            throw new ArgumentOutOfRangeException(nameof(cells), $"a plane needs a positive size and at least one cell, got {size} and {cells}");
        var parts = new Parts();
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                parts.Positions.Add(new Vector3((u - 0.5f) * size, 0, (v - 0.5f) * size));
                parts.Normals.Add(Vector3.AxisY);
                parts.Uvs.Add(new Vector2(u, v));
            }
        }
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x, b = a + 1, c = a + row, d = c + 1;
                parts.Indices.AddRange([a, c, d, a, d, b]);
            }
        }
        return parts.ToMesh(name);
    }

    /// <summary>A square of side 1 in the x–y plane facing −z, towards a camera that looks along +z.</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var parts = new Parts();
        parts.Positions.AddRange([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        parts.Normals.AddRange([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        parts.Uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        parts.Indices.AddRange([0, 1, 2, 0, 2, 3]);
        return parts.ToMesh(name);
    }

    /// <summary>The vertex lists a shape is built in, turned into a one-submesh mesh at the end.</summary>
    sealed class Parts
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<int> Indices = new();

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh(name);
            mesh.SetPositions(Positions.ToArray());
            mesh.SetNormals(Normals.ToArray());
            mesh.SetTexCoords(Uvs.ToArray());
            mesh.SetIndices(0, Indices.ToArray());
            return mesh;
        }
    }
}
