using System.Numerics;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>
/// Triangles that a mesh collider tests against: vertex positions, three indices per triangle and optional
/// texture coordinates, copied on creation and never changed, with a search tree built over them.
/// A triangle faces the side from which its corners run counter-clockwise.
/// </summary>
public sealed class CollisionMesh
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly Vector2[] _textureCoordinates;
    private ConvexHull? _hull;
    private bool _hullBuilt;

    /// <summary>Copies the triangles; indices come three per triangle, texture coordinates one per vertex or none.</summary>
    public CollisionMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, ReadOnlySpan<Vector2> textureCoordinates = default)
    {
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"a collision mesh needs three indices per triangle, got {indices.Length} indices", nameof(indices));
        }
        if (!textureCoordinates.IsEmpty && textureCoordinates.Length != vertices.Length)
        {
            throw new ArgumentException(
                $"a collision mesh needs one texture coordinate per vertex or none, got {textureCoordinates.Length} for {vertices.Length} vertices",
                nameof(textureCoordinates));
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                throw new ArgumentException($"index {indices[i]} at position {i} is outside the {vertices.Length} vertices", nameof(indices));
            }
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!float.IsFinite(vertices[i].X) || !float.IsFinite(vertices[i].Y) || !float.IsFinite(vertices[i].Z))
            {
                throw new ArgumentException($"vertex {i} is not finite: {vertices[i]}", nameof(vertices));
            }
        }
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        _textureCoordinates = textureCoordinates.ToArray();
        Tree = new TriangleBvh(_vertices, _indices);
    }

    /// <summary>Number of vertices.</summary>
    public int VertexCount => _vertices.Length;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Whether texture coordinates were given.</summary>
    public bool HasTextureCoordinates => _textureCoordinates.Length > 0;

    /// <summary>Bounds of the vertices in the mesh's own space.</summary>
    public AxisAlignedBox Bounds => Tree.Bounds;

    /// <summary>The vertex positions.</summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>The corners of one triangle in the mesh's own space.</summary>
    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        if ((uint)triangle >= (uint)TriangleCount)
        {
            throw new ArgumentOutOfRangeException(nameof(triangle), triangle, $"the mesh has {TriangleCount} triangles");
        }
        Tree.GetTriangle(triangle, out a, out b, out c);
    }

    /// <summary>The texture coordinate at a point of a triangle given by its corner weights; zero without coordinates.</summary>
    public Vector2 TextureCoordinateAt(int triangle, Vector3 barycentric)
    {
        if (_textureCoordinates.Length == 0 || (uint)triangle >= (uint)TriangleCount)
        {
            return Vector2.Zero;
        }
        int i = triangle * 3;
        return _textureCoordinates[_indices[i]] * barycentric.X +
               _textureCoordinates[_indices[i + 1]] * barycentric.Y +
               _textureCoordinates[_indices[i + 2]] * barycentric.Z;
    }

    internal TriangleBvh Tree { get; }

    /// <summary>The convex hull of the vertices, built on first use; null when they span no volume.</summary>
    internal ConvexHull? Hull
    {
        get
        {
            if (!_hullBuilt)
            {
                ConvexHull.TryBuild(_vertices, out _hull);
                _hullBuilt = true;
            }
            return _hull;
        }
    }
}
