using System.Numerics;
using Engine.Physics;

namespace Engine.Rendering;

/// <summary>
/// Triangles to draw: vertex positions with optional normals, texture coordinates and colours, and one or
/// more submeshes, each a list of vertex indices three per triangle and drawn with its own material. A
/// triangle faces the side from which its corners run clockwise, where (b − a) × (c − a) points.
/// <see cref="Version"/> grows with every change, so a backend knows when to upload it again.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _positions = [];
    Vector3[] _normals = [];
    Vector2[] _texCoords = [];
    Color[] _colors = [];
    readonly List<int[]> _submeshes = [[]];

    /// <summary>Display name; not unique.</summary>
    public override string Name { get; set; }

    /// <summary>Creates an empty mesh with one empty submesh.</summary>
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    /// <summary>Grows with every change of the mesh's data.</summary>
    public int Version { get; private set; }

    /// <summary>Number of vertices, the length of <see cref="Positions"/>.</summary>
    public int VertexCount => _positions.Length;

    /// <summary>One position per vertex, in the mesh's own space.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions;

    /// <summary>One normal per vertex, or empty.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>One texture coordinate per vertex (v grows upwards in the image), or empty.</summary>
    public ReadOnlySpan<Vector2> TexCoords => _texCoords;

    /// <summary>One colour per vertex, or empty (white).</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Number of submeshes; there is always at least one.</summary>
    public int SubmeshCount => _submeshes.Count;

    /// <summary>The box around the positions in the mesh's own space (a point at the origin when empty).</summary>
    public AxisAlignedBox Bounds { get; private set; }

    /// <summary>The indices of a submesh, three per triangle.</summary>
    public ReadOnlySpan<int> GetIndices(int submesh) => _submeshes[CheckSubmesh(submesh)];

    /// <summary>
    /// Replaces the positions. Other attributes follow the new count (kept where they exist, zero or white
    /// beyond); indices must still fit, so shrink the indices before the positions, or <see cref="Clear"/>.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        for (int s = 0; s < _submeshes.Count; s++)
        {
            int max = MaxIndex(_submeshes[s]);
            if (max >= positions.Length)
                throw new ArgumentException($"mesh '{Name}': submesh {s} uses vertex {max}, but only {positions.Length} positions are given; set the indices first or clear the mesh", nameof(positions));
        }
        for (int i = 0; i < positions.Length; i++)
            if (!float.IsFinite(positions[i].X) || !float.IsFinite(positions[i].Y) || !float.IsFinite(positions[i].Z))
                throw new ArgumentException($"mesh '{Name}': position {i} is not finite: {positions[i]}", nameof(positions));
        int count = positions.Length;
        if (count != _positions.Length)
        {
            _normals = Resized(_normals, count, Vector3.Zero);
            _texCoords = Resized(_texCoords, count, Vector2.Zero);
            _colors = Resized(_colors, count, Color.White);
        }
        _positions = positions.ToArray();
        ComputeBounds();
        Version++;
    }

    /// <summary>Replaces the normals: one per vertex, or none.</summary>
    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckAttribute(normals.Length, "normals");
        _normals = normals.ToArray();
        Version++;
    }

    /// <summary>Replaces the texture coordinates: one per vertex, or none.</summary>
    public void SetTexCoords(ReadOnlySpan<Vector2> texCoords)
    {
        CheckAttribute(texCoords.Length, "texture coordinates");
        _texCoords = texCoords.ToArray();
        Version++;
    }

    /// <summary>Replaces the vertex colours: one per vertex, or none.</summary>
    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckAttribute(colors.Length, "colours");
        _colors = colors.ToArray();
        Version++;
    }

    /// <summary>Sets the number of submeshes; new ones are empty, dropped ones lose their triangles.</summary>
    public void SetSubmeshCount(int count)
    {
        if (count < 1)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"mesh '{Name}' needs at least one submesh");
        while (_submeshes.Count < count)
            _submeshes.Add([]);
        if (_submeshes.Count > count)
            _submeshes.RemoveRange(count, _submeshes.Count - count);
        Version++;
    }

    /// <summary>Replaces the triangles of a submesh: three indices per triangle, each naming an existing vertex.</summary>
    public void SetIndices(int submesh, ReadOnlySpan<int> indices)
    {
        CheckSubmesh(submesh);
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh '{Name}': submesh {submesh} needs three indices per triangle, got {indices.Length}", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)_positions.Length)
                throw new ArgumentException($"mesh '{Name}': index {indices[i]} at position {i} of submesh {submesh} is outside the {_positions.Length} vertices", nameof(indices));
        _submeshes[submesh] = indices.ToArray();
        Version++;
    }

    /// <summary>Removes every vertex and triangle, leaving one empty submesh.</summary>
    public void Clear()
    {
        _positions = [];
        _normals = [];
        _texCoords = [];
        _colors = [];
        _submeshes.Clear();
        _submeshes.Add([]);
        ComputeBounds();
        Version++;
    }

    /// <summary>Sets smooth normals: each vertex gets the area-weighted average of the faces around it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_positions.Length];
        foreach (var indices in _submeshes)
        {
            for (int i = 0; i < indices.Length; i += 3)
            {
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
                normals[a] += face;
                normals[b] += face;
                normals[c] += face;
            }
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.AxisY;
        _normals = normals;
        Version++;
    }

    /// <summary>An independent copy of the mesh's data; arrays are shared until either side replaces them.</summary>
    public Mesh Copy(string? name = null)
    {
        var copy = new Mesh(name ?? Name);
        copy._positions = _positions;
        copy._normals = _normals;
        copy._texCoords = _texCoords;
        copy._colors = _colors;
        copy._submeshes.Clear();
        copy._submeshes.AddRange(_submeshes);
        copy.Bounds = Bounds;
        return copy;
    }

    private protected override void DestroyCore() => MarkDestroyed();

    int CheckSubmesh(int submesh) =>
        (uint)submesh < (uint)_submeshes.Count ? submesh : throw new ArgumentOutOfRangeException(nameof(submesh), submesh, $"mesh '{Name}' has {_submeshes.Count} submeshes");

    void CheckAttribute(int length, string what)
    {
        if (length != 0 && length != _positions.Length)
            throw new ArgumentException($"mesh '{Name}': {length} {what} given for {_positions.Length} vertices");
    }

    static int MaxIndex(int[] indices)
    {
        int max = -1;
        foreach (int i in indices)
            max = Math.Max(max, i);
        return max;
    }

    static T[] Resized<T>(T[] values, int count, T fill)
    {
        if (values.Length == 0)
            return values;
        var result = new T[count];
        Array.Copy(values, result, Math.Min(values.Length, count));
        for (int i = values.Length; i < count; i++)
            result[i] = fill;
        return result;
    }

    void ComputeBounds()
    {
        var box = _positions.Length == 0 ? default : new AxisAlignedBox(_positions[0], _positions[0]);
        foreach (var p in _positions)
            box = box.Union(p);
        Bounds = box;
    }
}
