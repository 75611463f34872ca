/*
 * Runs CsgOperation on simple shapes and judges the results by measurement, not by expected
 * vertices. Shape places a mesh in the world, Run performs one operation on two such entities, and
 * the statically imported MeshCheck helpers measure what comes out. The world's log is gathered in
 * _log, because several tests assert which warnings and errors an operation writes, or that it
 * writes none.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.MeshKits;
using static Platform.Tests.MeshKits.MeshCheck;

namespace Platform.Tests.MeshKits;

/// <summary>Subtract and intersect measured by the volume of the result mesh, its closedness and its triangles.</summary>
public sealed class CsgOperationTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _log = [];

    public CsgOperationTest() => _world.Log.AddSink((severity, message) => _log.Add($"{severity}: {message}"));

    public void Dispose()
    {
        // The tolerance is static and outlives the world, so it is set back here to keep a value
        // changed in one test from reaching the next.
        CsgOperation.GlobalTolerance = 1e-5f;
        _world.Dispose();
    }

    /// <summary>
    /// The cube mesh has sides of 1, so for cubes the scale is also the size in world units.
    /// </summary>
    static Entity Shape(string name, Mesh mesh, Vector3 position, Vector3 scale, Quaternion? rotation = null, Material? material = null)
    {
        var entity = new Entity(name);
        entity.Transform.Position = position;
        entity.Transform.LocalScale = scale;
        entity.Transform.Rotation = rotation ?? Quaternion.Identity;
        var renderer = entity.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return entity;
    }

    /// <summary>
    /// KeepSubmeshes keeps the faces cut by the brush in a submesh of their own. The target must
    /// have a mesh, since Perform returns null without one, but the brush may be null.
    /// </summary>
    static Entity Run(Entity target, Entity? brush, CsgOperationType operation)
    {
        var op = new CsgOperation { Target = target, Brush = brush, Operation = operation, KeepSubmeshes = true };
        return op.Perform()!;
    }

    // A 2-unit cube at the origin, and a brush of the given size and centre; the volumes that subtracting and
    // intersecting leave. The brush shares faces with the target in all but the first.
    public static TheoryData<string, Vector3, Vector3, double, double> Brushes => new()
    {
        { "inside, a cavity", new(0, 0, 0), new(1, 1, 1), 7, 1 },
        { "in a corner, three faces shared", new(0.5f, 0.5f, 0.5f), new(1, 1, 1), 7, 1 },
        { "half out through a face", new(0, 0, 1), new(1, 1, 1), 7.5, 0.5 },
        { "a tunnel, end faces shared", new(0, 0, 0), new(1, 1, 2), 6, 2 },
        { "a slab through the whole cube", new(0, 0, 0), new(3, 0.5f, 3), 6, 2 },
        { "the same cube", new(0, 0, 0), new(2, 2, 2), 0, 8 },
    };

    /// <summary>
    /// The two volumes of each row add up to the target's 8. The slab, for example, measures 3 ×
    /// 0.5 × 3 but overlaps the cube only in 2 × 0.5 × 2 = 2, which leaves 6. The brush half out
    /// reaches from z = 0.5 to 1.5, so 1 × 1 × 0.5 of it lies inside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Brushes))]
    public void CubesLeaveTheirVolumesAndClosedMeshes(string what, Vector3 centre, Vector3 size, double remains, double shared)
    {
        var target = Shape("Target", MeshShapes.Cube(), Vector3.Zero, new Vector3(2));
        var brush = Shape("Brush", MeshShapes.Cube(), centre, size);

        // Both operations use the same two entities, so the first must leave its inputs' shapes as
        // they were.
        var rest = Run(target, brush, CsgOperationType.Subtract);
        var common = Run(target, brush, CsgOperationType.Intersect);

        foreach (var (result, volume) in new[] { (rest, remains), (common, shared) })
        {
            var mesh = InWorld(result);
            Assert.True(Math.Abs(Volume(mesh) - volume) < 1e-4, $"{what}: {result.Name} has volume {Volume(mesh)}, not {volume}");
            // An empty result, as from subtracting the same cube, has no edges, and AssertClosed
            // demands at least one.
            if (volume > 0)
            {
                AssertClosed(mesh);
                Assert.True(MinHeight(mesh) > 1e-6, $"{what}: {result.Name} has a triangle without area");
            }
        }
        // Closed inputs must not set off the warning that a mesh is not closed, even where faces
        // coincide.
        Assert.DoesNotContain(_log, l => l.StartsWith("Warning", StringComparison.Ordinal));
    }

    [Fact]
    public void TurnedAndScaledShapesAddUpToTheTarget()
    {
        // A sphere cut by a turned box: whatever the pieces, together they are the sphere.
        var target = Shape("Ball", MeshShapes.Sphere(24, 12), new Vector3(1, 2, 3), new Vector3(2, 2, 2));
        var brush = Shape("Box", MeshShapes.Cube(), new Vector3(1.4f, 2.3f, 3), new Vector3(1, 1.5f, 0.8f),
            Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.2f));
        // The volume is measured from the faceted mesh, since a ball of 24 by 12 segments holds
        // less than the smooth sphere of the formula.
        double whole = Volume(InWorld(target));

        var rest = InWorld(Run(target, brush, CsgOperationType.Subtract));
        var common = InWorld(Run(target, brush, CsgOperationType.Intersect));

        Assert.True(Math.Abs(Volume(rest) + Volume(common) - whole) < 1e-4 * whole, $"{Volume(rest)} + {Volume(common)} is not {whole}");
        // An operation that returned the target untouched and an empty intersection would also
        // pass the sum, so both parts must have real volume.
        Assert.True(Volume(common) > 0.1 && Volume(rest) > 0.1);
        AssertClosed(rest);
        AssertClosed(common);
        Assert.True(MinHeight(rest) > 1e-6 && MinHeight(common) > 1e-6, $"smallest heights {MinHeight(rest)}, {MinHeight(common)}");
    }

    [Fact]
    public void WithoutAnOverlappingBrushTheTargetStaysWholeAndNothingIsShared()
    {
        var target = Shape("Target", MeshShapes.Cube(), Vector3.Zero, new Vector3(2));
        var far = Shape("Far", MeshShapes.Cube(), new Vector3(5, 0, 0), Vector3.One);
        var empty = new Entity("Empty");

        // The three brushes are one out of reach, one without a mesh and none at all. Each must
        // leave the cube's volume of 8 and its 12 triangles, two per side, so the faces may not be
        // split needlessly.
        foreach (var brush in new Entity?[] { far, empty, null })
        {
            var rest = Run(target, brush, CsgOperationType.Subtract);
            var common = Run(target, brush, CsgOperationType.Intersect);
            Assert.Equal(8, Volume(InWorld(rest)), 5);
            Assert.Equal(12, TriangleCount(rest.Get<MeshRenderer>()!.Mesh!));
            Assert.Equal(0, TriangleCount(common.Get<MeshRenderer>()!.Mesh!));
        }
        // Four is two brushes without a mesh times two operations. The far brush has a mesh and
        // adds no message.
        Assert.Equal(4, _log.Count(l => l.Contains("has no mesh; it is taken as empty", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheResultStandsWhereTheTargetDoesAndKeepsMaterialsPerSubmesh()
    {
        var wood = new Material(ShaderRegistry.Lit, "Wood");
        var glass = new Material(ShaderRegistry.Lit, "Glass");
        var custom = new Material(ShaderRegistry.Lit, "Cut");
        var target = Shape("Board", MeshShapes.Cube(), new Vector3(3, 1, 0), new Vector3(2, 2, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), wood);
        // The brush shares the board's centre and is longer than the board is thick, so it cuts a
        // hole right through. The board is turned only around z, the axis of the hole.
        var brush = Shape("Brush", MeshShapes.Cube(), new Vector3(3, 1, 0), new Vector3(0.5f, 0.5f, 2), null, glass);
        var op = new CsgOperation { Target = target, Brush = brush, Operation = CsgOperationType.Subtract, KeepSubmeshes = true, HideInputs = true };

        var result = op.Perform()!;

        Assert.Equal(target.Transform.Position, result.Transform.Position);
        Assert.Equal(target.Transform.Rotation, result.Transform.Rotation);
        var renderer = result.Get<MeshRenderer>()!;
        // The target's submesh and material come first, the brush's second, so index 1 below means
        // the walls of the hole.
        Assert.Equal(["Wood", "Glass"], renderer.Materials.Select(m => m!.Name));
        Assert.Equal(2, renderer.Mesh!.SubmeshCount);
        Assert.False(target.Get<MeshRenderer>()!.Enabled || brush.Get<MeshRenderer>()!.Enabled, "the inputs are still drawn");
        // The hole's walls come from the brush; their normals point into the hole, toward the brush's centre.
        var mesh = renderer.Mesh!;
        // Positions are in the result's own space, where the hole's axis runs through the origin
        // along z. (p.X, p.Y, 0) therefore points from the axis to the wall, and a negative dot
        // product means that the normal faces back to the axis.
        foreach (int i in mesh.GetIndices(1))
        {
            var p = mesh.Positions[i];
            Assert.True(Vector3.Dot(mesh.Normals[i], new Vector3(p.X, p.Y, 0)) < 0, $"wall normal {mesh.Normals[i]} at {p} points out of the hole");
        }
        // The board holds 2 × 2 × 0.5 = 2 and the hole takes 0.125, which leaves 1.875.
        Assert.True(Math.Abs(Volume(InWorld(result)) - (2 * 2 * 0.5 - 0.5 * 0.5 * 0.5)) < 1e-4, $"volume {Volume(InWorld(result))}");

        // The same operation is performed again with its inputs still hidden. Without kept
        // submeshes all faces merge under the target's material and the custom one goes unused;
        // with them it replaces the brush's Glass.
        op.UseCustomMaterial = true;
        op.CustomMaterial = custom;
        op.KeepSubmeshes = false;
        var single = op.Perform()!.Get<MeshRenderer>()!;
        Assert.Equal(["Wood"], single.Materials.Select(m => m!.Name));
        Assert.Equal(1, single.Mesh!.SubmeshCount);
        op.KeepSubmeshes = true;
        Assert.Equal(["Wood", "Cut"], op.Perform()!.Get<MeshRenderer>()!.Materials.Select(m => m!.Name));
    }

    [Fact]
    public void TextureCoordinatesAreCarriedToTheCutFaces()
    {
        // The target's front face maps u from 0 to 1 across x; a brush through its middle leaves the face's
        // remaining corners at the coordinates of the same places on the whole face.
        var target = Shape("Target", MeshShapes.Cube(), Vector3.Zero, Vector3.One);
        var brush = Shape("Brush", MeshShapes.Cube(), Vector3.Zero, new Vector3(0.5f, 0.5f, 2));
        var mesh = Run(target, brush, CsgOperationType.Subtract).Get<MeshRenderer>()!.Mesh!;
        var cube = MeshShapes.Cube();

        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = mesh.Positions[i];
            // Corners on the rim of the front face are shared in place by the sides and the hole's
            // walls, which have other coordinates. Position alone would let those in, so the
            // normal must face -z too. A hole corner at x = -0.25 expects u = 0.25.
            if (MathF.Abs(p.Z + 0.5f) > 1e-5f || mesh.Normals[i].Z > -0.9f)
                continue;
            // The cube's front face (z = -0.5) runs u with x and v with y.
            var expected = new Vector2(p.X + 0.5f, p.Y + 0.5f);
            Assert.True(Vector2.Distance(expected, mesh.TexCoords[i]) < 1e-4f, $"at {p}: {mesh.TexCoords[i]}, not {expected}");
        }
        Assert.Contains(cube.TexCoords.ToArray(), uv => uv == Vector2.Zero);
    }

    [Fact]
    public void AnOpenTargetIsCutAsTheSurfaceItIsWithAWarning()
    {
        // A plane has border edges that belong to one triangle only, which makes it open. It
        // encloses nothing to measure, so the test asks just for a mesh and the warning.
        var target = Shape("Sheet", MeshShapes.Plane(2, 2), Vector3.Zero, Vector3.One);
        var brush = Shape("Brush", MeshShapes.Cube(), Vector3.Zero, Vector3.One);

        var rest = Run(target, brush, CsgOperationType.Subtract);

        Assert.NotNull(rest.Get<MeshRenderer>()!.Mesh);
        Assert.Contains(_log, l => l.StartsWith("Warning: CSG: the mesh of 'Sheet' is not closed", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutATargetNothingIsMade()
    {
        Assert.Null(new CsgOperation { Brush = new Entity("Brush") }.Perform());
        Assert.Null(new CsgOperation { Target = new Entity("Bare") }.Perform());
        // Comparing the whole log shows that each failed call writes one error and nothing more.
        // The second call has no brush either, yet only its target is reported.
        Assert.Equal(["Error: CSG: the operation has no target", "Error: CSG: the target 'Bare' has no mesh renderer with a mesh"], _log);
    }
}
