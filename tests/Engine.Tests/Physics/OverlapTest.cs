/*
 * Tests the volume queries of the physics world: which colliders a sphere overlaps, the closest
 * point on a shape, its world bounds, and how far and which way a sphere must move to leave it.
 * Shapes are placed through PhysicsScene or RaycastTest.AddShape, and the expected numbers follow
 * from their known sizes. A solid includes its interior, while a plain mesh is only its surface,
 * so the two expect different answers for points inside.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class OverlapTest : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with an empty
    /// world.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void OverlapSphereFillsTheBufferNearestFirstAndCapsTheCount()
    {
        // Five spheres of radius 0.5 whose surfaces lie 0, 0.5, 1, 1.5 and 2.5 from the query centre.
        var spheres = new[] { 0.5f, 1f, 1.5f, 2f, 3f }
            .Select((x, i) => _scene.Add<SphereCollider>(new Vector3(i % 2 == 0 ? x : -x, 0f, 0f)))
            .ToArray();
        spheres[1].IsTrigger = true;
        spheres[2].Entity.Layer = 4;
        var buffer = new Collider[3];

        // Sphere 1 is a trigger, left out by default, and sphere 4 is 2.5 away, beyond the radius
        // of 2. The three that remain fill the buffer exactly.
        int capped = _scene.Physics.OverlapSphere(Vector3.Zero, 2f, buffer);
        Assert.Equal(3, capped);
        Assert.Equal(new Collider[] { spheres[0], spheres[2], spheres[3] }, buffer);

        var all = new Collider[10];
        Assert.Equal(4, _scene.Physics.OverlapSphere(Vector3.Zero, 2f, all, includeTriggers: true));
        Assert.Equal(new Collider[] { spheres[0], spheres[1], spheres[2], spheres[3] }, all.Take(4).ToArray());
        // The mask has all bits but bit 4, which drops sphere 2; sphere 1 is out again as a
        // trigger.
        Assert.Equal(2, _scene.Physics.OverlapSphere(Vector3.Zero, 2f, all, layerMask: ~(1 << 4)));
        Assert.Equal(new Collider[] { spheres[0], spheres[3] }, all.Take(2).ToArray());
        Assert.Equal(0, _scene.Physics.OverlapSphere(new Vector3(0f, 10f, 0f), 2f, all));
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("sphere", true)]
    [InlineData("capsule", true)]
    [InlineData("convex", true)]
    [InlineData("mesh", false)]
    public void OverlapFindsASphereInsideOnlyForSolids(string kind, bool solid)
    {
        Collider shape = RaycastTest.AddShape(_scene, kind);
        var buffer = new Collider[1];

        // The query sphere ends at y = 0.3 and the nearest cube face is at y = 1, so it touches no
        // surface and only a shape with an interior reports it. The larger radius of 1.5 reaches
        // the surface and finds the mesh too.
        Assert.Equal(solid ? 1 : 0, _scene.Physics.OverlapSphere(new Vector3(0f, 0.1f, 0f), 0.2f, buffer));
        Assert.Equal(1, _scene.Physics.OverlapSphere(new Vector3(0f, 0.1f, 0f), 1.5f, buffer));
        Assert.Same(shape, buffer[0]);
    }

    /// <summary>
    /// Rows hold the shape, the query point and the expected answer. Inside a solid the point
    /// itself comes back. Outside, a box clamps each axis to -1..1, and the capsule's straight part
    /// covers y = -1 to 1, so y = 0.7 is kept while x drops to the radius 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> ClosestPoints() => new()
    {
        { "box", new Vector3(-3f, 0.5f, 4f), new Vector3(-1f, 0.5f, 1f) },
        { "box", new Vector3(0.2f, 0.3f, -0.4f), new Vector3(0.2f, 0.3f, -0.4f) },
        { "sphere", new Vector3(0f, 4f, 0f), new Vector3(0f, 1f, 0f) },
        { "sphere", new Vector3(0.3f, 0f, 0f), new Vector3(0.3f, 0f, 0f) },
        { "capsule", new Vector3(3f, 0.7f, 0f), new Vector3(0.5f, 0.7f, 0f) },
        { "capsule", new Vector3(0f, 5f, 0f), new Vector3(0f, 1.5f, 0f) },
        { "convex", new Vector3(0.2f, 0.3f, -0.4f), new Vector3(0.2f, 0.3f, -0.4f) },
        { "convex", new Vector3(-3f, 0.5f, 4f), new Vector3(-1f, 0.5f, 1f) },
        // A surface has no inside: the closest point is on its nearest face.
        { "mesh", new Vector3(0.2f, 0.7f, -0.4f), new Vector3(0.2f, 1f, -0.4f) },
        { "mesh", new Vector3(-3f, 0.5f, 4f), new Vector3(-1f, 0.5f, 1f) },
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void ClosestPointOfEachShape(string kind, Vector3 point, Vector3 expected)
    {
        Collider shape = RaycastTest.AddShape(_scene, kind);

        RaycastTest.AssertClose(expected, shape.ClosestPoint(point));
    }

    [Fact]
    public void ClosestPointAndBoundsFollowRotationAndScale()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4f);
        var box = _scene.Add<BoxCollider>(new Vector3(5f, 0f, 0f), c => { c.Size = new Vector3(2f); c.Center = new Vector3(0f, 1f, 0f); }, turn, new Vector3(1f, 2f, 1f));
        // Scaled (1, 2, 1) the box is 2 wide, 4 high, centred 2 up its own y axis; turned 45 degrees about z.
        var up = Vector3.Transform(Vector3.AxisY, turn);
        Vector3 center = new Vector3(5f, 0f, 0f) + up * 2f;

        // The query point is 8 above the top face along the box's own y axis, so the answer is the
        // middle of that face.
        RaycastTest.AssertClose(center + up * 2f, box.ClosestPoint(center + up * 10f));
        // At 45 degrees the half sizes 1 and 2 each project onto x and y by sqrt(0.5), about 2.12
        // together; a turn about z leaves the z reach at 1.
        float reach = (1f + 2f) * MathF.Sqrt(0.5f);
        RaycastTest.AssertClose(center - new Vector3(reach, reach, 1f), box.WorldBounds.Min);
        RaycastTest.AssertClose(center + new Vector3(reach, reach, 1f), box.WorldBounds.Max);

        var mesh = _scene.Add<MeshCollider>(Vector3.Zero, c => c.Mesh = TestMeshes.Cube(), scale: new Vector3(3f, 1f, 1f));
        Assert.Equal(new AxisAlignedBox(new Vector3(-3f, -1f, -1f), new Vector3(3f, 1f, 1f)), mesh.WorldBounds);
        // No step runs after the move, so the bounds must be current when they are read.
        mesh.Transform.Position = new Vector3(0f, 10f, 0f);
        Assert.Equal(new AxisAlignedBox(new Vector3(-3f, 9f, -1f), new Vector3(3f, 11f, 1f)), mesh.WorldBounds);
    }

    public static TheoryData<string, Vector3, float, Vector3, float> Penetrations()
    {
        var data = new TheoryData<string, Vector3, float, Vector3, float>();
        foreach (string kind in new[] { "box", "convex", "mesh" })
        {
            // The centre is 0.2 outside the face at x = -1, so a radius of 0.5 sinks in by 0.3.
            data.Add(kind, new Vector3(-1.2f, 0.3f, 0f), 0.5f, -Vector3.UnitX, 0.3f);
            // Near an edge, the push is away from the edge.
            data.Add(kind, new Vector3(-1.2f, 1.2f, 0f), 0.5f, Vector3.Normalize(new Vector3(-1f, 1f, 0f)), 0.5f - 0.2f * MathF.Sqrt(2f));
            // The face is 0.6 away, more than the radius: no overlap, and both push and depth are
            // zero.
            data.Add(kind, new Vector3(-1.6f, 0f, 0f), 0.5f, Vector3.Zero, 0f);
        }
        // Centre inside a solid: out through the nearest face.
        data.Add("box", new Vector3(-0.8f, 0.1f, 0f), 0.5f, -Vector3.UnitX, 0.7f);
        // The way out is 0.2 to the face plus the whole radius 0.5, so 0.7.
        data.Add("convex", new Vector3(-0.8f, 0.1f, 0f), 0.5f, -Vector3.UnitX, 0.7f);
        // A surface only pushes off the face it touches.
        data.Add("mesh", new Vector3(-0.8f, 0.1f, 0f), 0.5f, Vector3.UnitX, 0.3f);
        // Round shapes overlap by the sum of the radii less the distance between centres: 0.5 + 1
        // - 1.2 = 0.3. For the capsule that distance is taken from its inner segment, y = -1 to 1.
        data.Add("sphere", new Vector3(0f, 1.2f, 0f), 0.5f, Vector3.AxisY, 0.3f);
        data.Add("sphere", new Vector3(0f, 2f, 0f), 0.5f, Vector3.Zero, 0f);
        data.Add("capsule", new Vector3(0.8f, 0.5f, 0f), 0.5f, Vector3.UnitX, 0.2f);
        data.Add("capsule", new Vector3(0f, 1.8f, 0f), 0.5f, Vector3.AxisY, 0.2f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Penetrations))]
    public void SpherePenetrationIntoEachShape(string kind, Vector3 center, float radius, Vector3 direction, float distance)
    {
        Collider shape = RaycastTest.AddShape(_scene, kind);

        bool overlaps = PhysicsWorld.SpherePenetration(center, radius, shape, Vector3.Zero, Quaternion.Identity, out Vector3 push, out float depth);

        Assert.Equal(distance > 0f, overlaps);
        Assert.Equal(distance, depth, 4);
        RaycastTest.AssertClose(direction, push);
        if (overlaps && kind != "mesh")
        {
            // Moving by the depth must leave the sphere just touching: from x = -1.2 a push of 0.3
            // ends at -1.5, one radius from the face.
            Vector3 moved = center + push * depth;
            Assert.Equal(radius, Vector3.Distance(moved, shape.ClosestPoint(moved)), 3);
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    [InlineData("convex")]
    public void PenetrationUsesTheGivenPoseNotTheTransform(string kind)
    {
        // The transform stays at x = 50 while the pose passed in is at x = 10, so using the
        // transform's position would find no overlap. Scale is not part of the pose and still
        // comes from the transform.
        Collider shape = RaycastTest.AddShape(_scene, kind, new Vector3(50f, 0f, 0f));
        bool capsule = kind == "capsule";
        // Boxes stretched 3 along x reach 3 along y once turned 90 degrees about z; the capsule (1.5 along y) reaches 1.5 along -x.
        if (!capsule)
        {
            shape.Transform.LocalScale = new Vector3(3f, 1f, 1f);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Vector3 at = new(10f, 0f, 0f);
        Vector3 outward = capsule ? -Vector3.UnitX : Vector3.AxisY;
        Vector3 center = at + outward * ((capsule ? 1.5f : 3f) + 0.3f);

        Assert.True(PhysicsWorld.SpherePenetration(center, 0.5f, shape, at, turn, out Vector3 push, out float depth));
        Assert.Equal(0.2f, depth, 4);
        RaycastTest.AssertClose(outward, push);
        // Unturned, the box ends 2.3 short of the centre and the capsule 1.3 short, both more than
        // the radius.
        Assert.False(PhysicsWorld.SpherePenetration(center, 0.5f, shape, at, Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void SphereColliderPenetrationTakesItsOwnCentreAndScale()
    {
        var probe = _scene.Add<SphereCollider>(Vector3.Zero, c => { c.Radius = 0.25f; c.Center = new Vector3(0f, 0f, 1f); }, scale: new Vector3(2f));
        probe.Enabled = false;
        Collider box = RaycastTest.AddShape(_scene, "box");

        // Radius 0.25 and centre (0, 0, 1) scaled 2, turned 90 degrees about y: centre 2 along +x, radius 0.5, so 0.3 from the box.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI / 2f);
        // The offset of 2 from a pose at -3.3 puts the centre at x = -1.3. The probe is disabled,
        // yet its shape can still be used at a given pose.
        bool overlaps = PhysicsWorld.SpherePenetration(probe, new Vector3(-3.3f, 0f, 0f), turn, box, Vector3.Zero, Quaternion.Identity, out Vector3 push, out float depth);

        Assert.True(overlaps);
        Assert.Equal(0.2f, depth, 4);
        RaycastTest.AssertClose(-Vector3.UnitX, push);
    }
}
