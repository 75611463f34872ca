using System.Numerics;

namespace ContentTool.DemoAssets;

/// <summary>The four joints of a vertex, laid out as glTF's JOINTS_0 holds them (unsigned shorts).</summary>
public readonly record struct JointIndices(ushort A, ushort B, ushort C, ushort D);

/// <summary>
/// Collects the triangles of one submesh from boxes: flat-shaded faces (four or more vertices each, so every face
/// keeps its own normal) wound counter-clockwise seen from outside, each vertex with up to two bone influences.
/// </summary>
public sealed class BoxMeshBuilder
{
    static readonly Vector3 s_up = new(0, 1, 0);

    // Each face as its outward normal and the two axes that span it, with u × v = normal for outward winding.
    static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] s_faces =
    [
        (Vector3.UnitZ, Vector3.UnitX, s_up),
        (-Vector3.UnitZ, -Vector3.UnitX, s_up),
        (Vector3.UnitX, -Vector3.UnitZ, s_up),
        (-Vector3.UnitX, Vector3.UnitZ, s_up),
        (s_up, Vector3.UnitZ, Vector3.UnitX),
        (-s_up, Vector3.UnitX, Vector3.UnitZ),
    ];

    readonly List<Vector3> _positions = new();
    readonly List<Vector3> _normals = new();
    readonly List<JointIndices> _joints = new();
    readonly List<Vector4> _weights = new();
    readonly List<uint> _indices = new();

    /// <summary>Vertex positions in model space at rest.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    /// <summary>Per vertex, the outward normal of its face.</summary>
    public IReadOnlyList<Vector3> Normals => _normals;

    /// <summary>Per vertex, the bones it follows (the first two count).</summary>
    public IReadOnlyList<JointIndices> Joints => _joints;

    /// <summary>Per vertex, the weights of its joints, adding up to one.</summary>
    public IReadOnlyList<Vector4> Weights => _weights;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<uint> Indices => _indices;

    /// <summary>Adds the six faces of <paramref name="box"/>; its upright faces are split into its rows.</summary>
    public void Add(BoxSpec box)
    {
        var centre = (box.Min + box.Max) / 2;
        var half = (box.Max - box.Min) / 2;
        foreach (var (normal, u, v) in s_faces)
        {
            int rows = v == s_up ? box.Rows : 1;
            var faceCentre = centre + normal * Vector3.Dot(Vector3.Abs(normal), half);
            var du = u * Vector3.Dot(Vector3.Abs(u), half);
            var dv = v * Vector3.Dot(Vector3.Abs(v), half);
            int first = _positions.Count;
            for (int r = 0; r <= rows; r++)
            {
                float along = -1 + 2f * r / rows;
                AddVertex(box, faceCentre - du + dv * along, normal);
                AddVertex(box, faceCentre + du + dv * along, normal);
            }
            for (int r = 0; r < rows; r++)
            {
                uint a = (uint)(first + 2 * r), b = a + 1, c = a + 3, d = a + 2;
                _indices.AddRange([a, b, c, a, c, d]);
            }
        }
    }

    void AddVertex(BoxSpec box, Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(normal);
        float high = box.TopBone == box.LowBone ? 0 : Math.Clamp((position.Y - box.BlendFrom) / (box.BlendTo - box.BlendFrom), 0, 1);
        _joints.Add(new JointIndices((ushort)box.LowBone, (ushort)box.TopBone, 0, 0));
        _weights.Add(new Vector4(1 - high, high, 0, 0));
    }
}
