using System.Numerics;
using Engine.Rendering;

namespace Platform.MeshKits.Painting;

/// <summary>
/// Where each texel of a texture lies on a mesh: the texels that the mesh's triangles cover in texture space, with
/// the surface point and normal (in the mesh's own space) at each, and a grid over those points so that a brush finds
/// the texels near a point without visiting the others. The first triangle to cover a texel owns it.
/// </summary>
public sealed class TexelMap
{
    const int GridCells = 24;

    readonly int[] _texels;
    readonly Vector3[] _positions;
    readonly Vector3[] _normals;
    readonly int[] _cellStart;
    readonly Vector3 _origin;
    readonly float _cellSize;
    readonly int _cellsX, _cellsY, _cellsZ;

    /// <summary>Maps <paramref name="mesh"/> (with texture coordinates) onto a texture of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public TexelMap(Mesh mesh, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.TexCoords.Length != mesh.VertexCount)
            throw new ArgumentException($"mesh '{mesh.Name}' has no texture coordinates to paint through", nameof(mesh));
        Width = width;
        Height = height;
        var texels = new List<int>();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var owned = new bool[width * height];
        var vertexPositions = mesh.Positions;
        var vertexNormals = mesh.Normals;
        var uvs = mesh.TexCoords;
        bool hasNormals = vertexNormals.Length == mesh.VertexCount;
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int ia = indices[t], ib = indices[t + 1], ic = indices[t + 2];
                Vector3 pa = vertexPositions[ia], pb = vertexPositions[ib], pc = vertexPositions[ic];
                var face = Vector3.Cross(pb - pa, pc - pa);
                face = face.LengthSquared() > 0f ? Vector3.Normalize(face) : Vector3.Zero;
                Vector3 na = hasNormals ? vertexNormals[ia] : face, nb = hasNormals ? vertexNormals[ib] : face, nc = hasNormals ? vertexNormals[ic] : face;
                // Texel centres in texel units.
                Vector2 ta = uvs[ia] * new Vector2(width, height), tb = uvs[ib] * new Vector2(width, height), tc = uvs[ic] * new Vector2(width, height);
                float area = Cross(tb - ta, tc - ta);
                if (MathF.Abs(area) < 1e-9f)
                    continue;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ta.X, MathF.Min(tb.X, tc.X)))), x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(ta.X, MathF.Max(tb.X, tc.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ta.Y, MathF.Min(tb.Y, tc.Y)))), y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(ta.Y, MathF.Max(tb.Y, tc.Y))));
                for (int y = y0; y <= y1; y++)
                {
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(x + 0.5f, y + 0.5f);
                        float wa = Cross(tb - p, tc - p) / area, wb = Cross(tc - p, ta - p) / area, wc = 1f - wa - wb;
                        const float edge = -1e-4f;
                        if (wa < edge || wb < edge || wc < edge || owned[y * width + x])
                            continue;
                        owned[y * width + x] = true;
                        texels.Add(y * width + x);
                        positions.Add(pa * wa + pb * wb + pc * wc);
                        Vector3 n = na * wa + nb * wb + nc * wc;
                        normals.Add(n.LengthSquared() > 0f ? Vector3.Normalize(n) : face);
                    }
                }
            }
        }

        // Sort the texels into grid cells over the points' bounds.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        if (positions.Count == 0)
            min = max = Vector3.Zero;
        Vector3 extent = max - min;
        _cellSize = MathF.Max(MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z)) / GridCells, 1e-4f);
        _origin = min;
        _cellsX = Math.Max(1, (int)(extent.X / _cellSize) + 1);
        _cellsY = Math.Max(1, (int)(extent.Y / _cellSize) + 1);
        _cellsZ = Math.Max(1, (int)(extent.Z / _cellSize) + 1);
        var cellOf = new int[positions.Count];
        var counts = new int[_cellsX * _cellsY * _cellsZ + 1];
        for (int i = 0; i < positions.Count; i++)
        {
            cellOf[i] = CellIndex(positions[i]);
            counts[cellOf[i] + 1]++;
        }
        for (int c = 1; c < counts.Length; c++)
            counts[c] += counts[c - 1];
        _cellStart = (int[])counts.Clone();
        _texels = new int[texels.Count];
        _positions = new Vector3[texels.Count];
        _normals = new Vector3[texels.Count];
        for (int i = 0; i < positions.Count; i++)
        {
            int slot = counts[cellOf[i]]++;
            _texels[slot] = texels[i];
            _positions[slot] = positions[i];
            _normals[slot] = normals[i];
        }
    }

    /// <summary>The texture's width in texels.</summary>
    public int Width { get; }

    /// <summary>The texture's height in texels.</summary>
    public int Height { get; }

    /// <summary>How many texels the mesh covers.</summary>
    public int Count => _texels.Length;

    /// <summary>The texel (y × width + x, y from the bottom) of entry <paramref name="i"/>.</summary>
    public int TexelAt(int i) => _texels[i];

    /// <summary>The surface point of entry <paramref name="i"/>, in the mesh's space.</summary>
    public Vector3 PositionAt(int i) => _positions[i];

    /// <summary>The surface normal of entry <paramref name="i"/>, in the mesh's space.</summary>
    public Vector3 NormalAt(int i) => _normals[i];

    /// <summary>Adds to <paramref name="into"/> the entries whose points lie within <paramref name="radius"/> of <paramref name="center"/>.</summary>
    public void FindNear(Vector3 center, float radius, List<int> into)
    {
        if (_texels.Length == 0 || !(radius > 0f))
            return;
        Vector3 low = (center - new Vector3(radius) - _origin) / _cellSize, high = (center + new Vector3(radius) - _origin) / _cellSize;
        int x0 = Math.Max(0, (int)MathF.Floor(low.X)), x1 = Math.Min(_cellsX - 1, (int)MathF.Floor(high.X));
        int y0 = Math.Max(0, (int)MathF.Floor(low.Y)), y1 = Math.Min(_cellsY - 1, (int)MathF.Floor(high.Y));
        int z0 = Math.Max(0, (int)MathF.Floor(low.Z)), z1 = Math.Min(_cellsZ - 1, (int)MathF.Floor(high.Z));
        float r2 = radius * radius;
        for (int z = z0; z <= z1; z++)
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    int cell = (z * _cellsY + y) * _cellsX + x;
                    for (int i = _cellStart[cell]; i < _cellStart[cell + 1]; i++)
                        if (Vector3.DistanceSquared(_positions[i], center) <= r2)
                            into.Add(i);
                }
    }

    int CellIndex(Vector3 p)
    {
        Vector3 c = (p - _origin) / _cellSize;
        int x = Math.Clamp((int)c.X, 0, _cellsX - 1), y = Math.Clamp((int)c.Y, 0, _cellsY - 1), z = Math.Clamp((int)c.Z, 0, _cellsZ - 1);
        return (z * _cellsY + y) * _cellsX + x;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
