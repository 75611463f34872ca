using System.Numerics;
using Engine.Rendering;

namespace Platform.MeshKits;

/// <summary>
/// A copy of a mesh's triangles and attributes, taken on the main thread so that the kits can work on it anywhere.
/// Normals and texture coordinates are always present (computed or zero when the mesh has none).
/// </summary>
internal sealed class MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, List<int[]> submeshes)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public Vector2[] Uvs { get; } = uvs;

    /// <summary>Indices per submesh, three per triangle.</summary>
    public List<int[]> Submeshes { get; } = submeshes;

    public int TriangleCount => Submeshes.Sum(s => s.Length / 3);

    public static MeshData From(Mesh mesh)
    {
        var normals = mesh.Normals.Length == mesh.VertexCount ? mesh.Normals.ToArray() : Smoothed(mesh);
        var uvs = mesh.TexCoords.Length == mesh.VertexCount ? mesh.TexCoords.ToArray() : new Vector2[mesh.VertexCount];
        var submeshes = new List<int[]>();
        for (int s = 0; s < mesh.SubmeshCount; s++)
            submeshes.Add(mesh.GetIndices(s).ToArray());
        return new MeshData(mesh.Positions.ToArray(), normals, uvs, submeshes);
    }

    /// <summary>The same mesh moved by <paramref name="matrix"/>; normals follow through its inverse transpose.</summary>
    public MeshData Transformed(Matrix4x4 matrix)
    {
        var positions = new Vector3[Positions.Length];
        var normals = new Vector3[Normals.Length];
        var normalMatrix = Matrix4x4.Invert(matrix, out var inverse) ? Matrix4x4.Transpose(inverse) : matrix;
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(Positions[i], matrix);
            var n = Vector3.TransformNormal(Normals[i], normalMatrix);
            normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
        }
        // A mirroring matrix turns every face inside out; swapping two corners puts them right again.
        bool mirrored = matrix.GetDeterminant() < 0;
        var submeshes = mirrored ? Submeshes.Select(Reversed).ToList() : Submeshes;
        return new MeshData(positions, normals, Uvs, submeshes);

        static int[] Reversed(int[] indices)
        {
            var copy = (int[])indices.Clone();
            for (int i = 0; i + 2 < copy.Length; i += 3)
                (copy[i + 1], copy[i + 2]) = (copy[i + 2], copy[i + 1]);
            return copy;
        }
    }

    /// <summary>The centre of the box around the corners that triangles use (the origin when there are none).</summary>
    public Vector3 Centre()
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var indices in Submeshes)
            foreach (int i in indices)
            {
                min = Vector3.Min(min, Positions[i]);
                max = Vector3.Max(max, Positions[i]);
            }
        return min.X <= max.X ? (min + max) / 2 : Vector3.Zero;
    }

    /// <summary>The same mesh with every corner moved by <paramref name="offset"/>.</summary>
    public MeshData Moved(Vector3 offset) => new(Positions.Select(p => p + offset).ToArray(), Normals, Uvs, Submeshes);

    /// <summary>A new mesh with these triangles; empty submeshes are kept, so materials still match by index.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetPositions(Positions);
        mesh.SetNormals(Normals);
        mesh.SetTexCoords(Uvs);
        mesh.SetSubmeshCount(Math.Max(1, Submeshes.Count));
        for (int s = 0; s < Submeshes.Count; s++)
            mesh.SetIndices(s, Submeshes[s]);
        return mesh;
    }

    /// <summary>Signed volume enclosed by the triangles (divergence theorem); positive when they face outwards.</summary>
    public double SignedVolume()
    {
        double volume = 0;
        foreach (var indices in Submeshes)
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = Vec3d.From(Positions[indices[i]]);
                var b = Vec3d.From(Positions[indices[i + 1]]);
                var c = Vec3d.From(Positions[indices[i + 2]]);
                volume += Vec3d.Dot(a, Vec3d.Cross(b, c));
            }
        return volume / 6;
    }

    static Vector3[] Smoothed(Mesh mesh)
    {
        var copy = mesh.Copy();
        copy.RecalculateNormals();
        return copy.Normals.ToArray();
    }
}
