using System.Numerics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// Makes a mesh walkable: while enabled, the triangles of <see cref="Mesh"/> (or of the entity's mesh renderer
/// when none is set) that face up within <see cref="MaxSlope"/> join the world's <see cref="NavigationMap"/>
/// in <see cref="Area"/>, at the entity's current pose.
/// </summary>
public sealed class NavigationSurface : Component
{
    Vector3[] _world = [];
    int _meshVersion = -1;
    int _transformVersion = -1;
    Mesh? _builtFrom;

    /// <summary>The walkable mesh; null takes the mesh renderer's.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The area this surface belongs to, 0 to 31; queries name areas by a mask of 1 &lt;&lt; area.</summary>
    public int Area
    {
        get => field;
        set => field = value is >= 0 and < 32
            ? value
            : throw new ArgumentOutOfRangeException(nameof(Area), value, $"navigation area of '{Entity.Name}' must lie between 0 and 31");
    }

    /// <summary>The steepest walkable slope in degrees (default 45).</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>The walkable triangles in world space, three corners each; rebuilt when the mesh or the pose changed.</summary>
    public ReadOnlySpan<Vector3> WorldTriangles
    {
        get
        {
            Refresh();
            return _world;
        }
    }

    /// <summary>Adds the surface to its world's walkable map.</summary>
    protected internal override void OnEnable() => NavigationMap.Of(World).Add(this);

    /// <summary>Takes the surface out of its world's walkable map.</summary>
    protected internal override void OnDisable() => NavigationMap.Of(World).Remove(this);

    void Refresh()
    {
        var mesh = Mesh ?? Entity.Get<MeshRenderer>()?.Mesh;
        if (mesh is not { IsAlive: true })
        {
            _world = [];
            _builtFrom = null;
            return;
        }
        if (ReferenceEquals(mesh, _builtFrom) && mesh.Version == _meshVersion && Transform.Version == _transformVersion)
            return;

        var matrix = Transform.LocalToWorld;
        float minUp = MathF.Cos(Math.Clamp(MaxSlope, 0f, 90f) * (MathF.PI / 180f));
        var positions = mesh.Positions;
        var triangles = new List<Vector3>();
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            var indices = mesh.GetIndices(s);
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                var a = Vector3.Transform(positions[indices[i]], matrix);
                var b = Vector3.Transform(positions[indices[i + 1]], matrix);
                var c = Vector3.Transform(positions[indices[i + 2]], matrix);
                var normal = Vector3.Cross(b - a, c - a);
                float length = normal.Length();
                if (length < 1e-12f)
                    continue;
                // Either winding counts: a floor is walkable from above whichever way its author wound it.
                if (MathF.Abs(normal.Y) / length < minUp)
                    continue;
                triangles.Add(a);
                triangles.Add(b);
                triangles.Add(c);
            }
        }
        _world = triangles.ToArray();
        _builtFrom = mesh;
        _meshVersion = mesh.Version;
        _transformVersion = Transform.Version;
    }
}
