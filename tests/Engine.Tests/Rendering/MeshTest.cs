/*
 * Checks mesh data: the winding of the built-in shapes, the bounds and version that follow edits,
 * the validation in the setters, copying, and recalculated normals. Meshes are built in memory and
 * need no world. Positions set the vertex count that indices and attributes are checked against,
 * so the tests set positions first.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class MeshTest
{
    /// <summary>
    /// Each name becomes one run of the theory and is looked up through BuiltinResources.Find, so a
    /// new built-in shape is covered by adding its name here.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "Cube", "Sphere", "Plane", "Quad" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Built_in_shapes_wind_every_triangle_towards_its_normals(string name)
    {
        var mesh = (Mesh)BuiltinResources.Find(name)!;
        var p = mesh.Positions;
        var n = mesh.Normals;
        var indices = mesh.GetIndices(0);
        // Without this check an empty mesh would pass, since the loop below would never run.
        Assert.NotEmpty(indices.ToArray());
        Assert.Equal(mesh.VertexCount, mesh.TexCoords.Length);
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The cross product points to the side given by the index order: (0,0,0), (1,0,0),
            // (0,1,0) gives (0,0,1), and swapping two corners flips it. Its length is twice the
            // area, so zero means a degenerate triangle.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            Assert.True(face.LengthSquared() > 0, $"{name}: triangle {i / 3} has no area");
            foreach (int v in new[] { a, b, c })
                Assert.True(Vector3.Dot(face, n[v]) > 0, $"{name}: triangle {i / 3} winds away from the normal of vertex {v}");
        }
    }

    [Fact]
    public void Changes_count_and_bounds_follow_the_positions()
    {
        var mesh = new Mesh("strip");
        int v0 = mesh.Version;
        mesh.SetPositions([new(-1, 0, 2), new(3, 5, -4), new(0, 1, 0)]);
        mesh.SetIndices(0, [0, 1, 2]);
        // Two edits must raise the version by at least two; a setter may raise it more than once.
        Assert.True(mesh.Version >= v0 + 2);
        // Bounds are taken per axis, so a corner need not be a vertex: the minimum takes x from
        // the first point and z from the second.
        Assert.Equal((new Vector3(-1, 0, -4), new Vector3(3, 5, 2)), (mesh.Bounds.Min, mesh.Bounds.Max));
        mesh.Clear();
        // Clear leaves one empty submesh rather than none.
        Assert.Equal((0, 1, Vector3.Zero), (mesh.VertexCount, mesh.SubmeshCount, mesh.Bounds.Max));
    }

    [Fact]
    public void Vertex_attributes_follow_a_growing_vertex_count_and_bad_data_is_refused()
    {
        var mesh = new Mesh("grow");
        mesh.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.AxisY]);
        mesh.SetColors([Color.Red, Color.Green, Color.Blue]);
        mesh.SetIndices(0, [0, 1, 2]);
        mesh.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.AxisY, Vector3.One]);
        // The fourth vertex has no colour of its own and is padded with white, while the first
        // three keep theirs.
        Assert.Equal([Color.Red, Color.Green, Color.Blue, Color.White], mesh.Colors.ToArray());

        // Index 2 still refers to the third vertex, so two positions are too few. The count of 4
        // afterwards shows that a refused call changes nothing.
        var shrink = Assert.Throws<ArgumentException>(() => mesh.SetPositions([Vector3.Zero, Vector3.One]));
        Assert.Contains("vertex 2", shrink.Message);
        Assert.Equal(4, mesh.VertexCount);
        // Four vertices allow indices 0 to 3. The calls below fail for an incomplete triangle, one
        // normal for four vertices, a position that is not a number, and a submesh that does not
        // exist.
        Assert.Contains("index 4", Assert.Throws<ArgumentException>(() => mesh.SetIndices(0, [0, 1, 4])).Message);
        Assert.Throws<ArgumentException>(() => mesh.SetIndices(0, [0, 1]));
        Assert.Throws<ArgumentException>(() => mesh.SetNormals([Vector3.AxisY]));
        Assert.Throws<ArgumentException>(() => mesh.SetPositions([new Vector3(float.NaN, 0, 0)]));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetIndices(1));
    }

    [Fact]
    public void A_copy_does_not_change_with_its_source()
    {
        var source = MeshShapes.Quad();
        var copy = source.Copy("copy");
        // Both the indices and the positions of the source are replaced, so a buffer shared with
        // the copy would show as 3 indices or a first corner of (1, 1, 1).
        source.SetIndices(0, [0, 1, 2]);
        source.SetPositions([Vector3.One, Vector3.One, Vector3.One, Vector3.One]);
        Assert.Equal(6, copy.GetIndices(0).Length);
        Assert.Equal(new Vector3(-0.5f, -0.5f, 0), copy.Positions[0]);
    }

    [Fact]
    public void Recalculated_normals_point_out_of_the_faces()
    {
        var mesh = MeshShapes.Sphere(8, 4);
        var expected = mesh.Normals.ToArray();
        // Clearing the normals first ensures that the values checked come from RecalculateNormals
        // and not from the sphere's construction.
        mesh.SetNormals([]);
        mesh.RecalculateNormals();
        // Only vertices used by a triangle are checked, each once. A dot product above 0.7 lets
        // unit normals differ by about 45 degrees, which leaves room for the coarse 8 by 4 sphere.
        foreach (int i in mesh.GetIndices(0).ToArray().Distinct())
            Assert.True(Vector3.Dot(expected[i], mesh.Normals[i]) > 0.7f, $"vertex {i}: {mesh.Normals[i]} against {expected[i]}");
    }
}
