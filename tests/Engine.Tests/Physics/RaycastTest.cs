/*
 * Tests raycasts against box, sphere, capsule and mesh colliders, both through the physics world
 * and through a collider's own Raycast. Tables of rays give the expected distance and normal for
 * each shape; further tests cover scale, mirroring, triangle data, filters, hit order and
 * colliders that change between queries. The last test compares the world query with a plain
 * search over all colliders. OverlapTest also builds on AddShape and AssertClose, so a change to
 * the shape sizes shifts its expected numbers as well.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class RaycastTest : IDisposable
{
    /// <summary>
    /// Belongs to one test case, since xUnit makes an instance for each; leftover colliders would
    /// otherwise block rays and upset the collider count.
    /// </summary>
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Puts one shape of the named kind at the origin: half size 1, or a capsule of radius 0.5 from y = -1.5 to 1.5.</summary>
    internal static Collider AddShape(PhysicsScene scene, string kind, Vector3 position = default, Quaternion? rotation = null, Vector3? scale = null) => kind switch
    {
        "box" => scene.Add<BoxCollider>(position, c => c.Size = new Vector3(2f), rotation, scale),
        "sphere" => scene.Add<SphereCollider>(position, c => c.Radius = 1f, rotation, scale),
        "capsule" => scene.Add<CapsuleCollider>(position, c => { c.Radius = 0.5f; c.Height = 3f; }, rotation, scale),
        "mesh" => scene.Add<MeshCollider>(position, c => c.Mesh = TestMeshes.Cube(), rotation, scale),
        "convex" => scene.Add<MeshCollider>(position, c => { c.Mesh = TestMeshes.Cube(); c.Convex = true; }, rotation, scale),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Columns are shape, origin, direction, longest distance, expected distance (null for a miss)
    /// and expected normal.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, float?, Vector3> Rays()
    {
        var data = new TheoryData<string, Vector3, Vector3, float, float?, Vector3>();
        var left = new Vector3(-5f, 0f, 0f);
        foreach (string kind in new[] { "box", "sphere", "mesh", "convex" })
        {
            // From x = -5 to the near side at x = -1 is 4, and the normal points back at the ray.
            data.Add(kind, left, Vector3.UnitX, float.PositiveInfinity, 4f, -Vector3.UnitX);
            // Starting inside: solids are not hit from within, and a surface shows only back faces there.
            data.Add(kind, Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, null, default);
            // A ray without direction is a plain miss, not an error.
            data.Add(kind, left, Vector3.Zero, float.PositiveInfinity, null, default);
            // The limit is inclusive: with the surface at 4, a limit of 3.99 misses and the next
            // row's 4 hits.
            data.Add(kind, left, Vector3.UnitX, 3.99f, null, default);
            data.Add(kind, left, Vector3.UnitX, 4f, 4f, -Vector3.UnitX);
            // The shape now lies behind the origin, where nothing counts as hit.
            data.Add(kind, left, -Vector3.UnitX, float.PositiveInfinity, null, default);
        }
        // Grazing counts: the ray touches the sphere at its top, (0, 1, 0), after 5 units, and
        // 0.001 higher it misses.
        data.Add("sphere", new Vector3(-5f, 1f, 0f), Vector3.UnitX, float.PositiveInfinity, 5f, Vector3.AxisY);
        data.Add("sphere", new Vector3(-5f, 1.001f, 0f), Vector3.UnitX, float.PositiveInfinity, null, default);
        // Running in the plane of the top face, the ray meets the front edge and is reported as a
        // hit on the front face.
        data.Add("box", new Vector3(-5f, 1f, 0f), Vector3.UnitX, float.PositiveInfinity, 4f, -Vector3.UnitX);
        data.Add("box", new Vector3(-5f, 1.001f, 0f), Vector3.UnitX, float.PositiveInfinity, null, default);
        // The direction has length sqrt(2). Going 4 along x brings the ray to (-1, 0.5, 0), and
        // the distance is in world units, about 5.66, not in multiples of the direction.
        data.Add("box", new Vector3(-5f, 4.5f, 0f), new Vector3(1f, -1f, 0f), float.PositiveInfinity, 4f * MathF.Sqrt(2f), -Vector3.UnitX);
        data.Add("capsule", left, Vector3.UnitX, float.PositiveInfinity, 4.5f, -Vector3.UnitX);
        data.Add("capsule", new Vector3(0f, 5f, 0f), -Vector3.AxisY, float.PositiveInfinity, 3.5f, Vector3.AxisY);
        // At y = 0.8 the ray still meets the straight side, which ends at y = 1 where the round
        // cap begins.
        data.Add("capsule", new Vector3(0f, 0.8f, -5f), Vector3.UnitZ, float.PositiveInfinity, 4.5f, -Vector3.UnitZ);
        // The ray passes 0.3 above the cap's centre at y = 1, so it meets the cap at z =
        // -sqrt(0.25 - 0.09) = -0.4, a distance of 4.6. The normal is (0, 0.3, -0.4) divided by
        // the radius 0.5.
        data.Add("capsule", new Vector3(0f, 1.3f, -5f), Vector3.UnitZ, float.PositiveInfinity, 5f - MathF.Sqrt(0.16f), new Vector3(0f, 0.6f, -0.8f));
        // A tangent to the straight side touches it at z = 0, with the normal pointing sideways.
        data.Add("capsule", new Vector3(0.5f, 0f, -5f), Vector3.UnitZ, float.PositiveInfinity, 5f, Vector3.UnitX);
        data.Add("capsule", new Vector3(0f, 0.5f, 0f), Vector3.UnitX, float.PositiveInfinity, null, default);
        return data;
    }

    [Theory]
    [MemberData(nameof(Rays))]
    public void RayAgainstEachShape(string kind, Vector3 origin, Vector3 direction, float maxDistance, float? distance, Vector3 normal)
    {
        Collider collider = AddShape(_scene, kind);
        var ray = new Ray(origin, direction);

        bool hit = _scene.Physics.Raycast(ray, out RayHit result, maxDistance);
        // The collider's own test skips the search through the world, so a difference between the
        // two results points at that search.
        bool alone = collider.Raycast(ray, out RayHit aloneResult, maxDistance);

        Assert.Equal(distance.HasValue, hit);
        Assert.Equal(hit, alone);
        if (distance is float expected)
        {
            Assert.Same(collider, result.Collider);
            Assert.Equal(expected, result.Distance, 4);
            AssertClose(normal, result.Normal);
            AssertClose(ray.GetPoint(expected), result.Point);
            Assert.Equal(result.Distance, aloneResult.Distance);
        }
        else
        {
            // A miss must not leave data of a rejected candidate in the result.
            Assert.Null(result.Collider);
            Assert.Equal(default(RayHit).Point, result.Point);
        }
    }

    /// <summary>
    /// Each row is shape, origin, direction, distance and normal; all the shapes share the scale
    /// and turn that the test applies.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, Vector3> TransformedRays() => new()
    {
        // A 2 x 2 x 2 box scaled (2, 1, 1) and turned 90 degrees about y: 2 deep along x, 4 along z.
        { "box", new Vector3(-5f, 0f, 0f), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "box", new Vector3(0f, 0f, -5f), Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "mesh", new Vector3(-5f, 0f, 0f), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "mesh", new Vector3(0f, 0f, -5f), Vector3.UnitZ, 3f, -Vector3.UnitZ },
        { "convex", new Vector3(0f, 0f, -5f), Vector3.UnitZ, 3f, -Vector3.UnitZ },
        // The sphere takes the largest scale axis: radius 2.
        { "sphere", new Vector3(-5f, 0f, 0f), Vector3.UnitX, 3f, -Vector3.UnitX },
        // The capsule's y axis keeps scale 1 (ends at +-1.5), its radius follows the larger of x and z: 1.
        { "capsule", new Vector3(-5f, 0f, 0f), Vector3.UnitX, 4f, -Vector3.UnitX },
        { "capsule", new Vector3(0f, 5f, 0f), -Vector3.AxisY, 3.5f, Vector3.AxisY },
    };

    [Theory]
    [MemberData(nameof(TransformedRays))]
    public void RotatedAndScaledShapes(string kind, Vector3 origin, Vector3 direction, float distance, Vector3 normal)
    {
        // Scale acts along the shape's own axes before the turn, so the doubled x side ends up
        // along world z.
        AddShape(_scene, kind, new Vector3(0f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI / 2f), new Vector3(2f, 1f, 1f));

        Assert.True(_scene.Physics.Raycast(new Ray(origin, direction), out RayHit hit));
        Assert.Equal(distance, hit.Distance, 4);
        // Normals must come out in world space and at unit length although the scale is uneven.
        AssertClose(normal, hit.Normal);
    }

    [Fact]
    public void MirroredMeshIsStillHitFromOutside()
    {
        // A negative scale on one axis reverses the winding of the triangles. Front and back must
        // still be told apart as before: hit from outside with an outward normal, missed from
        // within.
        AddShape(_scene, "mesh", scale: new Vector3(-1f, 1f, 1f));

        Assert.True(_scene.Physics.Raycast(new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX), out RayHit hit));
        Assert.Equal(4f, hit.Distance, 4);
        AssertClose(-Vector3.UnitX, hit.Normal);
        Assert.False(_scene.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _));
    }

    [Theory]
    [InlineData(0.3f, -0.6f)]
    [InlineData(-0.9f, 0.1f)]
    [InlineData(0.5f, 0.5f)]
    public void MeshHitNamesTriangleWeightsAndTextureCoordinate(float x, float z)
    {
        CollisionMesh mesh = TestMeshes.QuadFacingUp();
        var quad = _scene.Add<MeshCollider>(new Vector3(10f, 2f, 0f), c => c.Mesh = mesh);

        Assert.True(_scene.Physics.Raycast(new Ray(new Vector3(10f + x, 7f, z), -Vector3.AxisY), out RayHit hit));

        Assert.Same(quad, hit.Collider);
        Assert.Equal(5f, hit.Distance, 4);
        // The corners are in the mesh's own space, so the weighted sum gives (x, 0, z) without the
        // collider's offset of (10, 2, 0).
        mesh.GetTriangle(hit.TriangleIndex, out Vector3 a, out Vector3 b, out Vector3 c);
        Vector3 w = hit.Barycentric;
        Assert.Equal(1f, w.X + w.Y + w.Z, 5);
        AssertClose(new Vector3(x, 0f, z), a * w.X + b * w.Y + c * w.Z);
        // Texture u runs along z and v along x, each from 0 at -1 to 1 at +1.
        Assert.Equal((z + 1f) / 2f, hit.TextureCoordinate.X, 4);
        // For x = 0.3 and z = -0.6 the coordinate is (0.2, 0.65).
        Assert.Equal((x + 1f) / 2f, hit.TextureCoordinate.Y, 4);
        Assert.False(_scene.Physics.Raycast(new Ray(new Vector3(10f + x, -3f, z), Vector3.AxisY), out _), "the back face is not hit");
    }

    [Fact]
    public void ConvexMeshHitNamesTheFaceTriangleWhenOnIt()
    {
        var cube = (MeshCollider)AddShape(_scene, "convex");

        Assert.True(_scene.Physics.Raycast(new Ray(new Vector3(0.2f, 5f, 0.3f), -Vector3.AxisY), out RayHit hit));

        Assert.Equal(4f, hit.Distance, 4);
        cube.Mesh!.GetTriangle(hit.TriangleIndex, out Vector3 a, out Vector3 b, out Vector3 c);
        // All three corners at y = 1 show that the named triangle belongs to the top face, the one
        // the ray came down on.
        Assert.All(new[] { a, b, c }, corner => Assert.Equal(1f, corner.Y));
        Assert.NotEqual(Vector2.Zero, hit.TextureCoordinate);
    }

    [Fact]
    public void DisabledInactiveAndDestroyedCollidersAreNotHit()
    {
        var ray = new Ray(new Vector3(-5f, 0f, 0f), Vector3.UnitX);
        Collider box = AddShape(_scene, "box");
        Assert.True(_scene.Physics.Raycast(ray, out _));

        box.Enabled = false;
        Assert.False(_scene.Physics.Raycast(ray, out _));
        // Asking the collider directly gives no way round its disabled state.
        Assert.False(box.Raycast(ray, out _));
        box.Enabled = true;
        // The collider is enabled again here, so this miss comes from the inactive entity alone.
        box.Entity.SetActive(false);
        Assert.False(_scene.Physics.Raycast(ray, out _));
        box.Entity.SetActive(true);
        Assert.True(_scene.Physics.Raycast(ray, out _));
        // Destruction takes effect at once: the next query and the count see it without a frame in
        // between.
        EngineObject.DestroyNow(box.Entity);
        Assert.False(_scene.Physics.Raycast(ray, out _));
        Assert.Equal(0, _scene.Physics.ColliderCount);
    }

    [Fact]
    public void LayerMaskTriggersAndIgnoredTagFilterHits()
    {
        var ray = new Ray(new Vector3(-10f, 0f, 0f), Vector3.UnitX);
        Collider near = AddShape(_scene, "box", new Vector3(-4f, 0f, 0f));
        Collider middle = AddShape(_scene, "sphere", Vector3.Zero);
        Collider far = AddShape(_scene, "box", new Vector3(4f, 0f, 0f));
        near.Entity.Layer = 3;
        near.Entity.Tag = "Glass";
        middle.IsTrigger = true;

        // All three shapes lie on the ray, in the order near, middle, far; each call below removes
        // some of them and names the first one left.
        Assert.True(_scene.Physics.Raycast(ray, out RayHit hit));
        Assert.Same(near, hit.Collider);
        // Leaving out layer 3 removes the near box, and the sphere is passed over as a trigger, so
        // the far box is hit.
        Assert.True(_scene.Physics.Raycast(ray, out hit, layerMask: ~(1 << 3)));
        Assert.Same(far, hit.Collider);
        Assert.True(_scene.Physics.Raycast(ray, out hit, layerMask: ~(1 << 3), includeTriggers: true));
        Assert.Same(middle, hit.Collider);
        Assert.True(_scene.Physics.Raycast(ray, out hit, ignoreTag: "Glass"));
        Assert.Same(far, hit.Collider);
        // Filters add up: the mask admits only the near box and the tag then rejects it.
        Assert.False(_scene.Physics.Raycast(ray, out _, layerMask: 1 << 3, ignoreTag: "Glass"));
        // An empty mask matches no layer.
        Assert.False(_scene.Physics.Raycast(ray, out _, layerMask: 0));
    }

    [Fact]
    public void AllHitsComeNearestFirstAndASmallBufferKeepsTheNearest()
    {
        var ray = new Ray(new Vector3(-20f, 0f, 0f), Vector3.UnitX);
        var boxes = new List<Collider>();
        foreach (float x in new[] { 8f, -8f, 0f, 4f, -4f })
        {
            // The boxes are added out of order, so the sorted result cannot come from the order of
            // insertion. A box at x is hit at x + 19, for example 11 for x = -8.
            boxes.Add(AddShape(_scene, "box", new Vector3(x, 0f, 0f)));
        }

        RayHit[] all = _scene.Physics.RaycastAll(ray);
        var buffer = new RayHit[3];
        int count = _scene.Physics.RaycastAll(ray, buffer);
        // This writes into the buffer before it is checked below. Only the box at 11 is within
        // 11.5, so slot 0 gets the same hit again, and the check also needs slot 1 to keep its
        // earlier hit.
        int limited = _scene.Physics.RaycastAll(ray, buffer.AsSpan(0, 2), maxDistance: 11.5f);

        Assert.Equal(new[] { 11f, 15f, 19f, 23f, 27f }, all.Select(h => h.Distance).ToArray());
        Assert.Equal(3, count);
        Assert.Equal(all.Take(3).Select(h => h.Collider), buffer.Select(h => h.Collider));
        Assert.Equal(1, limited);
        Assert.Empty(_scene.Physics.RaycastAll(new Ray(ray.Origin, Vector3.Zero)));
    }

    [Fact]
    public void QueriesFollowMovesMadeBetweenThem()
    {
        var ray = new Ray(new Vector3(-10f, 0f, 0f), Vector3.UnitX);
        Collider box = AddShape(_scene, "box");
        Assert.True(_scene.Physics.Raycast(ray, out RayHit hit));
        Assert.Equal(9f, hit.Distance, 4);

        // No frame runs between the changes and the queries, so a query has to pick up moved or
        // resized colliders itself. The near face is now at x = 2, 12 from the origin.
        box.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.True(_scene.Physics.Raycast(ray, out hit));
        Assert.Equal(12f, hit.Distance, 4);

        box.Transform.Position = new Vector3(3f, 50f, 0f);
        Assert.False(_scene.Physics.Raycast(ray, out _));

        ((BoxCollider)box).Size = new Vector3(200f);
        // With half size 100 around (3, 50, 0) the box covers x from -97 to 103 and y from -50 to
        // 150, which takes in the origin of the ray.
        Assert.False(_scene.Physics.Raycast(ray, out _), "the ray starts inside the grown box");
        Assert.True(_scene.Physics.Raycast(new Ray(new Vector3(-500f, 0f, 0f), Vector3.UnitX), out hit));
        // From -500 to the face at -97 is 403; the check is one decimal looser than the others at
        // this larger distance.
        Assert.Equal(403f, hit.Distance, 3);
    }

    [Fact]
    public void BroadPhaseAgreesWithTestingEveryCollider()
    {
        // The fixed seed repeats the same scene and rays on each run, so a failing round and ray
        // number can be found again.
        var random = new Random(7);
        string[] kinds = { "box", "sphere", "capsule", "mesh", "convex" };
        var colliders = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            // The kinds take turns, 60 of each, with an even scale from 0.3 to just under 1.3.
            colliders.Add(AddShape(_scene, kinds[i % kinds.Length], RandomPoint(random, 40f), RandomRotation(random), new Vector3(0.3f + (float)random.NextDouble())));
        }
        for (int round = 0; round < 2; round++)
        {
            for (int i = 0; i < 200; i++)
            {
                // The direction is a random point and not normalised, so rays of many lengths are
                // tried.
                var ray = new Ray(RandomPoint(random, 50f), RandomPoint(random, 1f));
                // Every third ray is cut at 30, so the search is tested with and without a limit.
                float length = i % 3 == 0 ? 30f : float.PositiveInfinity;
                Collider? expected = null;
                float best = float.PositiveInfinity;
                foreach (Collider c in colliders)
                {
                    // The plain search asks each collider in turn and keeps the smallest distance,
                    // without using the world's query.
                    if (c.Raycast(ray, out RayHit h, length) && h.Distance < best)
                    {
                        best = h.Distance;
                        expected = c;
                    }
                }
                bool hit = _scene.Physics.Raycast(ray, out RayHit found, length);
                // Hit or miss and the distance are compared, but not which collider was hit, so
                // two at equal distance may be returned either way.
                Assert.True(expected is not null == hit, $"round {round} ray {i} {ray} length {length}: expected {expected} {best}, found {found}");
                if (hit)
                {
                    Assert.Equal(best, found.Distance, 4);
                }
            }
            // Move everything and ask again: the tree must follow.
            foreach (Collider c in colliders)
            {
                c.Transform.Position = RandomPoint(random, 40f);
            }
        }
    }

    /// <summary>
    /// Each coordinate lies within the extent on its own, so points fill a cube, not a ball. A call
    /// draws three numbers, and changing that alters all that follows from the same seed.
    /// </summary>
    internal static Vector3 RandomPoint(Random random, float extent) =>
        new((float)(random.NextDouble() * 2 - 1) * extent, (float)(random.NextDouble() * 2 - 1) * extent, (float)(random.NextDouble() * 2 - 1) * extent);

    /// <summary>
    /// The raw components lie between -0.5 and 0.5, so they must be normalised to make a rotation.
    /// </summary>
    internal static Quaternion RandomRotation(Random random) =>
        Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));

    /// <summary>
    /// The tolerance applies to the distance between the two points, not to each axis. A NaN in
    /// either vector fails the check, since the comparison is then false.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
