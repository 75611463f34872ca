/*
 * Cuts solid and open meshes with planes and checks the two halves by measurement: volume,
 * closedness, side of the plane, and what they inherit from the object. A test builds its object
 * with Sliceable, calls SliceByPlane, and reads the outcome from the Results list that Recorder
 * fills in OnSliced. Small meshes deliver their result before SliceByPlane returns, while a mesh
 * above the threaded limit delivers it during a later World.Frame. Entities land in the world held
 * by the test instance, so that world has to exist before an object is built.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.MeshKits;
using static Platform.Tests.MeshKits.MeshCheck;

namespace Platform.Tests.MeshKits;

/// <summary>Plane slicing measured on the halves: their volumes, their caps closing them, and what stays whole.</summary>
public sealed class PlaneSliceTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _log = [];

    public PlaneSliceTest() => _world.Log.AddSink((severity, message) => _log.Add($"{severity}: {message}"));

    public void Dispose() => _world.Dispose();

    /// <summary>A sliceable object that keeps the results it is given.</summary>
    public sealed class Recorder : SliceableObject
    {
        public readonly List<SliceResult> Results = [];

        public string Note = "";

        protected override void OnSliced(SliceResult result) => Results.Add(result);

        /// <summary>
        /// The added plus sign shows that the note travelled through this override exactly once per
        /// half: "melon" must arrive as "melon+", neither unchanged nor "melon++". The cast holds
        /// because a half carries the same component type as the object it came from.
        /// </summary>
        protected override void CopyTo(SliceableObject half)
        {
            base.CopyTo(half);
            ((Recorder)half).Note = Note + "+";
        }
    }

    static Recorder Sliceable(Mesh mesh, Vector3 position, Vector3 scale, Quaternion? rotation = null)
    {
        var entity = new Entity("Fruit");
        entity.Transform.Position = position;
        entity.Transform.LocalScale = scale;
        entity.Transform.Rotation = rotation ?? Quaternion.Identity;
        entity.Add<MeshRenderer>().Mesh = mesh;
        return entity.Add<Recorder>();
    }

    /// <summary>
    /// A point p is on the plane when dot(n, p) + D is zero, so D is minus the dot product of n and
    /// the point: (0.3, 0, 0) with UnitX gives D = -0.3. The unit normal makes Plane.DotCoordinate
    /// a true distance, which the side tolerances below depend on.
    /// </summary>
    static Plane Through(Vector3 point, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    /// <summary>
    /// The number picks the mesh in ShapeOf; point and normal are in the object's own space. Two
    /// rows run exactly through existing vertices: the corner row is the plane x + y + z = 0.5,
    /// which meets three corners of the cube and cuts off a fourth, and the edge row is x = y,
    /// which contains two whole edges.
    /// </summary>
    public static TheoryData<string, int, Vector3, Vector3> Cuts => new()
    {
        { "a cube across its middle", 0, new(0.1f, 0, 0), new(1, 0, 0) },
        { "a cube on a slant", 0, new(0.05f, 0.1f, 0), new(1, 2, 0.5f) },
        { "a cube through a corner", 0, new(0.5f, 0.5f, -0.5f), new(1, 1, 1) },
        { "a cube through two opposite edges", 0, Vector3.Zero, new(1, -1, 0) },
        { "a ball off its centre", 1, new(0, 0.2f, 0), new(0.3f, 1, 0.2f) },
        { "a cube with a tunnel, across the tunnel", 2, new(0, 0, 0.1f), new(0, 0, 1) },
    };

    static Mesh ShapeOf(int kind)
    {
        if (kind == 0)
            return MeshShapes.Cube();
        if (kind == 1)
            return MeshShapes.Sphere(24, 12);
        // A cube with a square tunnel along z: a closed mesh whose cut across the tunnel is a ring.
        var block = new Entity("Block");
        block.Add<MeshRenderer>().Mesh = MeshShapes.Cube();
        var bore = new Entity("Bore");
        // The bore is twice as long as the block along z, so it sticks out at both ends and no end
        // face of the brush coincides with a face of the block.
        bore.Transform.LocalScale = new Vector3(0.4f, 0.4f, 2);
        bore.Add<MeshRenderer>().Mesh = MeshShapes.Cube();
        return new CsgOperation { Target = block, Brush = bore, Operation = CsgOperationType.Subtract, KeepSubmeshes = true }.Perform()!.Get<MeshRenderer>()!.Mesh!;
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void HalvesAddUpToTheWholeAndTheirCapsCloseThem(string what, int kind, Vector3 point, Vector3 normal)
    {
        // The uneven scale and the rotation make the test fail if plane or halves are handled in
        // the wrong space. The volume is taken first, because the object is gone after the slice.
        var fruit = Sliceable(ShapeOf(kind), new Vector3(2, 1, -1), new Vector3(1.5f, 1, 2), Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0));
        double whole = Volume(InWorld(fruit.Entity));
        // The plane is given in the object's own space here, and placed in the world as the object stands.
        var worldPoint = fruit.Transform.PointToWorld(point);
        // Normals transform by the transposed inverse of the object's matrix, and WorldToLocal is
        // already that inverse. With scale (1.5, 1, 2) the normal (1, 2, 0.5) becomes (0.667, 2,
        // 0.25) before rotation; moving it like a direction would tilt the plane.
        var worldNormal = Vector3.TransformNormal(normal, Matrix4x4.Transpose(fruit.Transform.WorldToLocal));

        Assert.True(fruit.SliceByPlane(Through(worldPoint, worldNormal)), what);

        var result = Assert.Single(fruit.Results);
        Assert.True(result.Sliced, what);
        var negative = InWorld(result.Negative!);
        var positive = InWorld(result.Positive!);
        double sum = Volume(negative) + Volume(positive);
        // The tolerance is relative: the scaled cube has volume 3, so the sum may be off by
        // 0.0003.
        Assert.True(Math.Abs(sum - whole) <= 1e-4 * whole, $"{what}: {Volume(negative)} + {Volume(positive)} is not {whole}");
        // Without this floor, a split that gave everything to one half would still add up to the
        // whole.
        Assert.True(Volume(negative) > 0.01 && Volume(positive) > 0.01, what);
        AssertClosed(negative);
        AssertClosed(positive);
        Assert.True(MinHeight(negative) > 1e-7 && MinHeight(positive) > 1e-7, $"{what}: smallest heights {MinHeight(negative)}, {MinHeight(positive)}");
        // Each half lies on its own side of the plane.
        var plane = Through(worldPoint, worldNormal);
        // Vertices made by the cut lie on the plane itself, so rounding may put them slightly on
        // the other side; the tolerance allows for that.
        Assert.All(negative.Positions.ToArray(), p => Assert.True(Plane.DotCoordinate(plane, p) < 1e-4f, $"{what}: {p} is on the positive side"));
        Assert.All(positive.Positions.ToArray(), p => Assert.True(Plane.DotCoordinate(plane, p) > -1e-4f, $"{what}: {p} is on the negative side"));
        _world.Frame(0.02f);
        Assert.False(fruit.Entity.IsAlive, "the sliced object is still there");
    }

    [Fact]
    public void APlaneThatMissesOrRunsAlongAFaceLeavesTheObjectWhole()
    {
        var fruit = Sliceable(MeshShapes.Cube(), Vector3.Zero, Vector3.One);
        // The cube spans -0.5 to 0.5, so the first plane passes well above it, while the other two
        // lie exactly on its top face and its left face. Touching a face has to count as no cut,
        // or one half would be empty.
        var planes = new[] { Through(new Vector3(0, 3, 0), Vector3.AxisY), Through(new Vector3(0, 0.5f, 0), Vector3.AxisY), Through(new Vector3(-0.5f, 0, 0), -Vector3.UnitX) };

        // True here only says that the request was accepted; whether anything was cut is told by
        // Sliced in the result.
        foreach (var plane in planes)
            Assert.True(fruit.SliceByPlane(plane));
        _world.Frame(0.02f);

        Assert.All(fruit.Results, r => Assert.False(r.Sliced));
        // Assert.All passes on an empty list, so the count is what proves that each plane reported
        // a result.
        Assert.Equal(3, fruit.Results.Count);
        Assert.True(fruit.Entity.IsAlive);
        Assert.Same(fruit.Entity, Assert.Single(_world.Scenes.Active.Roots));
    }

    [Fact]
    public void TheHalvesTakeTheObjectsPlaceWithItsBodyColliderAndComponent()
    {
        var parent = new Entity("Table");
        parent.Transform.Position = new Vector3(0, 1, 0);
        var fruit = Sliceable(MeshShapes.Sphere(), new Vector3(1, 1, 0), Vector3.One);
        // Parenting leaves the world position at (1, 1, 0), which the cut and the expected
        // positions of the halves rely on.
        fruit.Transform.SetParent(parent.Transform);
        fruit.Note = "melon";
        var body = fruit.Entity.Add<RigidBody>();
        body.IsKinematic = true;
        fruit.Entity.Add<SphereCollider>().IsTrigger = false;
        var flesh = new Material(ShaderRegistry.Lit, "Flesh");
        var skin = new Material(ShaderRegistry.Lit, "Skin");
        fruit.Entity.Get<MeshRenderer>()!.Material = skin;
        fruit.CapMaterial = flesh;

        fruit.SliceByPlane(Through(new Vector3(1, 1, 0), Vector3.UnitX));

        var result = Assert.Single(fruit.Results);
        foreach (var half in new[] { result.Negative!, result.Positive! })
        {
            Assert.Same(parent.Transform, half.Transform.Parent);
            // Each half stands at the centre of its part: half a radius either side of the cut.
            float side = half == result.Negative ? -1 : 1;
            // The negative half spans x from 0.5 to 1, so the middle of its extent is 0.75. This
            // is not the centre of mass, which would lie nearer the cut, at about 0.81.
            Assert.True(Vector3.Distance(new Vector3(1 + side * 0.25f, 1, 0), half.Transform.Position) < 1e-3f, $"half at {half.Transform.Position}");
            Assert.True(half.Get<RigidBody>()!.IsKinematic);
            Assert.True(half.Get<MeshCollider>()!.Convex);
            Assert.Equal("melon+", half.Get<Recorder>()!.Note);
            Assert.Same(flesh, half.Get<Recorder>()!.CapMaterial);
            var renderer = half.Get<MeshRenderer>()!;
            // Material order follows submesh order: the original surface first, the cap last. The
            // normal check below reads submesh 1 for that reason.
            Assert.Equal(["Skin", "Flesh"], renderer.Materials.Select(m => m!.Name));
            // The cap faces away from its half: along the plane's normal for the negative one.
            var mesh = renderer.Mesh!;
            var capNormal = mesh.Normals[mesh.GetIndices(1)[0]];
            Assert.Equal(half == result.Negative ? Vector3.UnitX : -Vector3.UnitX, capNormal);
        }
        // A collider still shaped like the whole sphere would reach x = 1.5; ending at the cut
        // shows it was made from the half's own mesh.
        Assert.True(result.Negative!.Get<MeshCollider>()!.WorldBounds.Max.X <= 1.0001f);
    }

    [Fact]
    public void ALargeMeshIsSlicedOnAWorkerAndAppliedOnALaterFrame()
    {
        var fruit = Sliceable(MeshShapes.Sphere(64, 32), Vector3.Zero, Vector3.One);
        // The limit is set far below the triangle count of this sphere, which forces the worker
        // path.
        fruit.ThreadedTriangleCount = 100;
        double whole = Volume(InWorld(fruit.Entity));

        Assert.True(fruit.SliceByPlane(Through(Vector3.Zero, Vector3.AxisY)));

        Assert.True(fruit.IsSlicing);
        Assert.NotNull(fruit.Entity.Get<SliceInProgress>());
        Assert.False(fruit.SliceByPlane(Through(Vector3.Zero, Vector3.UnitX)), "a second slice started while the first runs");
        Assert.Empty(fruit.Results);
        // The worker finishes at its own pace, so frames are run until a result is applied. The
        // time limit turns a worker that never finishes into a failed assertion instead of a hang.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (fruit.Results.Count == 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
            _world.Frame(0.02f);
        var result = Assert.Single(fruit.Results);
        Assert.True(result.Sliced);
        Assert.Equal(whole, Volume(InWorld(result.Negative!)) + Volume(InWorld(result.Positive!)), 4);
        _world.Frame(0.02f);
        // The marker sat on the object while its halves were made, so this guards against it being
        // carried over to them.
        Assert.Null(result.Negative!.Get<SliceInProgress>());
        Assert.False(fruit.Entity.IsAlive);
    }

    [Fact]
    public void AnOpenMeshIsCutWithoutCapsWhereItHasNoInside()
    {
        var sheet = Sliceable(MeshShapes.Plane(2, 4), Vector3.Zero, Vector3.One);

        sheet.SliceByPlane(Through(new Vector3(0.3f, 0, 0), Vector3.UnitX));

        var result = Assert.Single(sheet.Results);
        Assert.True(result.Sliced);
        foreach (var half in new[] { result.Negative!, result.Positive! })
        {
            var mesh = half.Get<MeshRenderer>()!.Mesh!;
            // The cap submesh is still there as the last one, but holds no triangles, since an
            // open sheet encloses nothing to cover.
            Assert.Empty(mesh.GetIndices(mesh.SubmeshCount - 1).ToArray());
            Assert.True(TriangleCount(mesh) > 0);
        }
        Assert.Equal(4.0, MeshArea(result.Negative!) + MeshArea(result.Positive!), 4);
    }

    /// <summary>
    /// Sums half the cross product's length per triangle over all submeshes, so an unwanted cap
    /// would add to the total. It works in mesh coordinates and ignores the transform, which suits
    /// a sheet of scale one.
    /// </summary>
    static double MeshArea(Entity entity)
    {
        var mesh = entity.Get<MeshRenderer>()!.Mesh!;
        double area = 0;
        var p = mesh.Positions.ToArray();
        for (int s = 0; s < mesh.SubmeshCount; s++)
        {
            var idx = mesh.GetIndices(s).ToArray();
            for (int i = 0; i < idx.Length; i += 3)
                area += Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]).Length() / 2;
        }
        return area;
    }
}
