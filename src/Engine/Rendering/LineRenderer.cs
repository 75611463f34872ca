using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A polyline of a given width, drawn as flat ribbons that turn to face the camera. Without a material it
/// draws with <see cref="BuiltinResources.LineMaterial"/>; the line colour multiplies the material's.
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _points = [];
    Mesh? _ribbon;

    /// <summary>The points; setting copies the array.</summary>
    public Vector3[] Points
    {
        get => (Vector3[])_points.Clone();
        set => _points = value is null ? [] : (Vector3[])value.Clone();
    }

    /// <summary>Number of points, without copying them.</summary>
    public int PointCount => _points.Length;

    /// <summary>Width of the ribbon in world units.</summary>
    public float Width { get; set; } = 0.1f;

    /// <summary>Colour of the ribbon, multiplied by the material's.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Points are in world space; otherwise in the entity's local space.</summary>
    public bool WorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    private protected override Material FallbackMaterial => BuiltinResources.LineMaterial;

    internal override Mesh? PrepareMesh(Camera camera, out Matrix4x4 model)
    {
        model = Matrix4x4.Identity;
        _ribbon ??= new Mesh($"{Entity.Name} line");
        BuildGeometry(camera, _ribbon);
        return _ribbon;
    }

    /// <summary>Destroys the ribbon mesh the line built.</summary>
    protected internal override void OnDestroy()
    {
        if (_ribbon is not null)
            DestroyNow(_ribbon);
    }

    /// <summary>Sets one point.</summary>
    public void SetPoint(int index, Vector3 point)
    {
        if ((uint)index >= (uint)_points.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"{this} has {_points.Length} points");
        _points[index] = point;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the ribbon as <paramref name="camera"/> sees it, in world space: one quad
    /// per segment, normals towards the camera, u running from 0 to 1 along the line.
    /// </summary>
    public void BuildGeometry(Camera camera, Mesh into)
    {
        into.Clear();
        int segments = _points.Length < 2 ? 0 : Loop ? _points.Length : _points.Length - 1;
        if (segments == 0)
            return;
        var world = new Vector3[_points.Length];
        var toWorld = Transform.LocalToWorld;
        for (int i = 0; i < world.Length; i++)
            world[i] = WorldSpace ? _points[i] : Vector3.Transform(_points[i], toWorld);

        var positions = new Vector3[segments * 4];
        var normals = new Vector3[segments * 4];
        var uvs = new Vector2[segments * 4];
        var indices = new int[segments * 6];
        float half = Width * 0.5f;
        var cameraPosition = camera.Transform.Position;
        var cameraForward = camera.Transform.Forward;
        for (int s = 0; s < segments; s++)
        {
            var a = world[s];
            var b = world[(s + 1) % world.Length];
            var along = b - a;
            for (int end = 0; end < 2; end++)
            {
                var p = end == 0 ? a : b;
                var toViewer = camera.Orthographic ? -cameraForward : cameraPosition - p;
                var side = Vector3.Cross(along, toViewer);
                if (side.LengthSquared() < 1e-12f)
                    side = Vector3.Cross(along, MathF.Abs(along.Y) < 0.99f * along.Length() ? Vector3.AxisY : Vector3.UnitX);
                side = side.LengthSquared() > 0 ? Vector3.Normalize(side) * half : Vector3.Zero;
                var normal = toViewer.LengthSquared() > 0 ? Vector3.Normalize(toViewer) : -cameraForward;
                float u = (s + end) / (float)segments;
                int v = s * 4 + end * 2;
                positions[v] = p - side;
                positions[v + 1] = p + side;
                normals[v] = normals[v + 1] = normal;
                uvs[v] = new Vector2(u, 0);
                uvs[v + 1] = new Vector2(u, 1);
            }
            int i0 = s * 4;
            indices[s * 6] = i0;
            indices[s * 6 + 1] = i0 + 1;
            indices[s * 6 + 2] = i0 + 2;
            indices[s * 6 + 3] = i0 + 2;
            indices[s * 6 + 4] = i0 + 1;
            indices[s * 6 + 5] = i0 + 3;
        }
        into.SetPositions(positions);
        into.SetNormals(normals);
        into.SetTexCoords(uvs);
        var colors = new Color[positions.Length];
        Array.Fill(colors, Color);
        into.SetColors(colors);
        into.SetIndices(0, indices);
    }
}
