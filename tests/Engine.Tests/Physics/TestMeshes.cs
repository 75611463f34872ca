using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Small meshes with outward, counter-clockwise faces and texture coordinates.</summary>
public static class TestMeshes
{
    /// <summary>A cube with half size 1 around the origin: six faces of two triangles, four vertices each.</summary>
    public static CollisionMesh Cube() => Build(new[]
    {
        (Vector3.UnitX, Vector3.AxisY, Vector3.UnitZ),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.AxisY),
        (Vector3.AxisY, Vector3.UnitZ, Vector3.UnitX),
        (-Vector3.AxisY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.AxisY),
        (-Vector3.UnitZ, Vector3.AxisY, Vector3.UnitX),
    });

    /// <summary>A 2 x 2 square in the y = 0 plane facing +y, its texture u running along z and v along x.</summary>
    public static CollisionMesh QuadFacingUp() => Build(new[] { (Vector3.Zero, Vector3.UnitZ, Vector3.UnitX) });

    // Each face: its centre and two axes u, v with u x v pointing out; corners run counter-clockwise.
    private static CollisionMesh Build((Vector3 Center, Vector3 U, Vector3 V)[] faces)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (center, u, v) in faces)
        {
            int first = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add(center + u * su + v * sv);
                uvs.Add(new Vector2((su + 1f) / 2f, (sv + 1f) / 2f));
            }
            indices.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }
        return new CollisionMesh(vertices.ToArray(), indices.ToArray(), uvs.ToArray());
    }
}
