using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Rendering;

/// <summary>
/// Turns a closed outline of points (traced by the player) into a prism-shaped brush mesh on its object: the outline
/// is the bottom, a copy moved along the brush type's direction the top, with walls between them and both ends capped.
/// </summary>
[ScriptVisible]
public sealed class ObjectSliceBrush : Behaviour
{
    /// <summary>The name of the content's shader that draws a brush: see-through, brighter at its rim.</summary>
    public const string RimAlphaShader = "Slice/Rim Alpha";

    /// <summary>Logged when an outline has fewer than three points.</summary>
    internal const string TooFewPointsError = "平面点的数量低于三！！！！";

    /// <summary>Which way the brush is extruded from its outline, and the axis its caps are cut in.</summary>
    // The scripts know the type by this lower-case name.
#pragma warning disable CS8981
    [ScriptVisible]
    public enum dirtype
#pragma warning restore CS8981
    {
        /// <summary>Along +z; caps cut about x.</summary>
        forward = 1,

        /// <summary>Along +x; caps cut about y.</summary>
        right = 2,

        /// <summary>Along +y; caps cut about z.</summary>
        up = 3,

        /// <summary>Along −z; caps cut about x.</summary>
        back = 4,

        /// <summary>Along −x; caps cut about y.</summary>
        left = 5,

        /// <summary>Along −y; caps cut about z.</summary>
        down = 6,

        /// <summary>Against the outline's normal; caps cut about y.</summary>
        free = 7,
    }

    /// <summary>A flag for scripts.</summary>
    [ScriptVisible]
    public bool m_slice_enable;

    /// <summary>Builds the brush of height 1 from <paramref name="points"/> and shows it on this object.</summary>
    [ScriptVisible]
    public void create_brush_mesh(List<Vector3> points, dirtype type) => Show(get_mesh_height(points, 1f, type));

    /// <summary>The same as <see cref="create_brush_mesh"/>.</summary>
    [ScriptVisible]
    public void test(List<Vector3> points, dirtype type) => create_brush_mesh(points, type);

    /// <summary>The same as <see cref="create_brush_mesh"/> for an array; a missing or empty array does nothing.</summary>
    [ScriptVisible]
    public void create_mesh(Vector3[]? pointArray, dirtype type)
    {
        if (pointArray is null || pointArray.Length == 0)
            return;
        create_brush_mesh([.. pointArray], type);
    }

    /// <summary>
    /// The outline's normal, not normalised: (p2 − p1) × (p3 − p1) of the points at 1, 2 and 3, or of the points at
    /// 0, 1 and 2 when there are exactly three; (0, 0, 1) with an error logged when there are fewer.
    /// </summary>
    [ScriptVisible]
    public Vector3 get_direction(List<Vector3> points)
    {
        if (points.Count < 3)
        {
            World.Current.Log.Error(TooFewPointsError);
            return Vector3.UnitZ;
        }
        int first = points.Count == 3 ? 0 : 1;
        var p1 = points[first];
        return Vector3.Cross(points[first + 1] - p1, points[first + 2] - p1);
    }

    /// <summary>
    /// The brush mesh: for each outline point p[i] a top point t[i] = p[i] + offset × height; per side a quad
    /// p[i], t[i], t[j], p[j] with its own normal; the top cap on the N top points; the bottom cap on the side quads'
    /// first corners, wound the other way. Texture coordinates are all zero.
    /// </summary>
    [ScriptVisible]
    public Mesh get_mesh_height(List<Vector3> points, float height, dirtype type)
    {
        var normal = get_direction(points);
        int n = points.Count;
        var offset = Offset(type, normal);
        var top = points.Select(p => p + offset * height).ToList();
        var positions = new List<Vector3>(5 * n);
        var normals = new List<Vector3>(5 * n);
        var indices = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            positions.AddRange([points[i], top[i], top[j], points[j]]);
            var wall = Vector3.Cross(top[i] - points[i], points[j] - points[i]);
            wall = wall.Length() > 1e-5f ? Vector3.Normalize(wall) : Vector3.Zero;
            normals.AddRange([wall, wall, wall, wall]);
            indices.AddRange([4 * i + 2, 4 * i + 1, 4 * i, 4 * i + 3, 4 * i + 2, 4 * i]);
        }
        positions.AddRange(top);
        normals.AddRange(Enumerable.Repeat(Vector3.AxisY, n));
        var axis = Axis(type);
        var topCap = new Triangulation(top);
        topCap.SetCompareAxle(axis);
        indices.AddRange(topCap.GetTriangles().Select(k => k + 4 * n));
        var bottomCap = new Triangulation(points);
        bottomCap.SetCompareAxle(axis);
        var bottom = bottomCap.GetTriangles();
        for (int t = 0; t + 2 < bottom.Length; t += 3)
            indices.AddRange([4 * bottom[t], 4 * bottom[t + 2], 4 * bottom[t + 1]]);

        var mesh = new Mesh("Brush");
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetTexCoords(new Vector2[positions.Count]);
        mesh.SetIndices(0, indices.ToArray());
        return mesh;
    }

    static Vector3 Offset(dirtype type, Vector3 normal) => type switch
    {
        dirtype.forward => Vector3.UnitZ,
        dirtype.right => Vector3.UnitX,
        dirtype.up => Vector3.AxisY,
        dirtype.back => -Vector3.UnitZ,
        dirtype.left => -Vector3.UnitX,
        dirtype.down => -Vector3.AxisY,
        _ => normal.Length() > 1e-5f ? -Vector3.Normalize(normal) : Vector3.Zero,
    };

    static CompareAxle Axis(dirtype type) => type switch
    {
        dirtype.forward or dirtype.back => CompareAxle.X,
        dirtype.up or dirtype.down => CompareAxle.Z,
        _ => CompareAxle.Y,
    };

    void Show(Mesh mesh)
    {
        var renderer = Entity.Get<MeshRenderer>() ?? Entity.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Enabled = true;
        var shader = Shaders.Find(RimAlphaShader);
        if (shader is null)
        {
            World.Log.Warning($"the brush shader '{RimAlphaShader}' is not registered; the brush is drawn see-through without its rim");
            shader = ShaderRegistry.Get(ShaderRegistry.LitTransparent);
        }
        renderer.Material = new Material(shader, "Brush");
    }
}
