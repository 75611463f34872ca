/*
 * Checks the meshes ObjectSliceBrush builds from an outline by counting vertices and triangles,
 * then measuring volume and open edges with SliceRig. The tests share the layout of a four-point
 * outline: vertices 0 to 15 are the sides and 16 to 19 the top cap. Errors the brush logs are read
 * back from the rig's log, so the rig is made before the brush.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Scripts.SliceCSG;

/// <summary>Brush meshes built from outlines: their layout, their extrusion per type, and the outline's normal.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class ObjectSliceBrushTest : IDisposable
{
    readonly SliceRig _rig = new();
    readonly ObjectSliceBrush _brush = new Entity("Brush").Add<ObjectSliceBrush>();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ASquareOutlineMakesAClosedPrismOfTwentyVertices()
    {
        var mesh = _brush.get_mesh_height([.. TriangulationTest.Square], 1, ObjectSliceBrush.dirtype.free);

        // For n points there are 4n side vertices plus n for the top cap, here 16 + 4; the bottom
        // cap adds none.
        Assert.Equal(20, mesh.VertexCount);
        var indices = mesh.GetIndices(0).ToArray();
        Assert.Equal(8 + 2 + 2, indices.Length / 3);
        // Sides first (four vertices each), then the top cap on the top points, then the bottom cap on the sides' first corners.
        Assert.All(indices[..24], i => Assert.InRange(i, 0, 15));
        Assert.All(indices[24..30], i => Assert.InRange(i, 16, 19));
        // The bottom cap reuses side vertices 0, 4, 8 and 12, hence the multiples of four.
        Assert.All(indices[30..], i => Assert.Equal(0, i % 4));
        Assert.All(mesh.TexCoords.ToArray(), uv => Assert.Equal(Vector2.Zero, uv));
        Assert.All(mesh.Normals.ToArray()[16..], n => Assert.Equal(Vector3.AxisY, n));
        // The outline's normal points down, so the free brush rises from the ground: a unit cube.
        Assert.All(mesh.Positions.ToArray(), p => Assert.InRange(p.Y, 0f, 1f));
        // The volume's sign depends on the triangles' winding, so only its size is compared.
        Assert.Equal(1, Math.Abs(SliceRig.Volume(mesh, Matrix4x4.Identity)), 5);
        Assert.Equal(0, SliceRig.OpenEdges(mesh));
    }

    public static TheoryData<ObjectSliceBrush.dirtype, Vector3> Offsets => new()
    {
        { ObjectSliceBrush.dirtype.forward, new(0, 0, 2) },
        { ObjectSliceBrush.dirtype.right, new(2, 0, 0) },
        { ObjectSliceBrush.dirtype.up, new(0, 2, 0) },
        { ObjectSliceBrush.dirtype.back, new(0, 0, -2) },
        { ObjectSliceBrush.dirtype.left, new(-2, 0, 0) },
        { ObjectSliceBrush.dirtype.down, new(0, -2, 0) },
        { ObjectSliceBrush.dirtype.free, new(0, 2, 0) },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void EachTypeRaisesTheTopByItsOffsetTimesTheHeight(ObjectSliceBrush.dirtype type, Vector3 offset)
    {
        // Scaling by 3 makes the cross product of the outline's edges 9 long, so an offset of
        // exactly 2 in the free row shows that its length does not stretch the brush.
        var points = TriangulationTest.Square.Select(p => p * 3).ToList();
        var mesh = _brush.get_mesh_height(points, 2, type);

        var top = mesh.Positions.ToArray()[16..];
        for (int i = 0; i < 4; i++)
            Assert.Equal(points[i] + offset, top[i]);
    }

    [Fact]
    public void TheNormalComesFromPointsOneToThreeOrFromTheThreeThereAre()
    {
        // Point 0 lies off the plane of the other three, so (0, 0, 1) can only come from points 1
        // to 3.
        Vector3[] points = [new(5, 5, 5), new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)];

        Assert.Equal(new Vector3(0, 0, 1), _brush.get_direction([.. points]));
        // The expected value is the raw cross product, (0, -5, 5), so the result is not
        // normalised.
        Assert.Equal(Vector3.Cross(points[1] - points[0], points[2] - points[0]), _brush.get_direction([.. points[..3]]));
        Assert.Empty(_rig.Log);
        Assert.Equal(Vector3.UnitZ, _brush.get_direction([.. points[..2]]));
        Assert.Equal(["Error: 平面点的数量低于三！！！！"], _rig.Log);
    }

    [Fact]
    public void FewerThanThreePointsGiveCapsWithoutTriangles()
    {
        var mesh = _brush.get_mesh_height([new(0, 0, 0), new(1, 0, 0)], 1, ObjectSliceBrush.dirtype.up);

        // Two points give two sides: 8 vertices and 4 triangles, plus 2 top vertices that no
        // triangle uses.
        Assert.Equal(10, mesh.VertexCount);
        Assert.Equal(4, mesh.GetIndices(0).Length / 3);
        Assert.Contains("Error: 平面点的数量低于三！！！！", _rig.Log);
    }

    [Fact]
    public void TheBrushIsShownWithTheRimAlphaShaderAndAnEmptyArrayShowsNothing()
    {
        var rim = new Shader(ObjectSliceBrush.RimAlphaShader, ShaderProgram.Lit, transparent: true);
        ShaderRegistry.Register(rim);

        // Both calls return before a renderer is added to the entity.
        _brush.create_mesh(null, ObjectSliceBrush.dirtype.up);
        _brush.create_mesh([], ObjectSliceBrush.dirtype.up);
        Assert.Null(_brush.Entity.Get<MeshRenderer>());

        _brush.create_mesh([.. TriangulationTest.Square], ObjectSliceBrush.dirtype.up);
        var renderer = _brush.Entity.Get<MeshRenderer>()!;
        Assert.Equal(20, renderer.Mesh!.VertexCount);
        Assert.Same(rim, renderer.Material!.Shader);
        // A cut hides the brush by disabling its renderer, so building the next one has to enable
        // it again.
        renderer.Enabled = false;
        _brush.test([.. TriangulationTest.Square], ObjectSliceBrush.dirtype.up);
        Assert.True(renderer.Enabled, "a new brush stays hidden");
    }
}
