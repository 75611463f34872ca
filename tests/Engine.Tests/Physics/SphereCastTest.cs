/*
 * Sweeps spheres through a PhysicsScene and checks what SphereCast and SphereCastAll report
 * against contacts worked out by hand and against a slower search built on ClosestPoint. The tests
 * place shapes in the _scene field, cast a sphere, and compare collider, distance, point and
 * normal. Sweeps supplies the exact cases, while FirstTouch computes the expected distance for the
 * randomly aimed ones. xUnit makes a new instance for each test case, so each starts with an empty
 * scene that Dispose tears down.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class SphereCastTest : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A row holds the shape, the sphere's starting centre, the expected travel, the contact point
    /// and the normal. The radius of 0.5 and the +x direction are fixed in the test that reads the
    /// rows, so these numbers change if either does.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3> Sweeps()
    {
        var data = new TheoryData<string, Vector3, float, Vector3, Vector3>();
        foreach (string kind in new[] { "box", "sphere", "mesh", "convex" })
        {
            // Radius 0.5 from x = -5 toward the face at x = -1.
            data.Add(kind, new Vector3(-5f, 0f, 0f), 3.5f, new Vector3(-1f, 0f, 0f), -Vector3.UnitX);
        }
        // Passing 0.3 above the box's top edge: it touches the edge when 0.4 short of it.
        foreach (string kind in new[] { "box", "mesh", "convex" })
        {
            // With the centre 0.3 above the edge, contact comes at a horizontal gap of sqrt(0.25 -
            // 0.09) = 0.4. The centre stops at x = -1.4 after 3.6, and the normal is (-0.4, 0.3) /
            // 0.5.
            data.Add(kind, new Vector3(-5f, 1.3f, 0f), 3.6f, new Vector3(-1f, 1f, 0f), new Vector3(-0.8f, 0.6f, 0f));
        }
        // The capsule's side is at x = -0.5, so the centre stops at x = -1 after travelling 4.
        data.Add("capsule", new Vector3(-5f, 0f, 0f), 4f, new Vector3(-0.5f, 0f, 0f), -Vector3.UnitX);
        // Meeting the top cap (centre y = 1) 0.8 above its centre, so 0.6 short of it.
        data.Add("capsule", new Vector3(-5f, 1.8f, 0f), 4.4f, new Vector3(-0.3f, 1.4f, 0f), new Vector3(-0.6f, 0.8f, 0f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void SweptSphereAgainstEachShape(string kind, Vector3 origin, float distance, Vector3 point, Vector3 normal)
    {
        Collider shape = RaycastTest.AddShape(_scene, kind);

        Assert.True(_scene.Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out RayHit hit));

        Assert.Same(shape, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        RaycastTest.AssertClose(point, hit.Point, 1e-3f);
        RaycastTest.AssertClose(normal, hit.Normal, 1e-3f);
        // A limit 0.01 short of the contact must miss, which shows that the limit applies to the
        // centre's travel.
        Assert.False(_scene.Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out _, maxDistance: distance - 0.01f));
        Assert.False(_scene.Physics.SphereCast(origin, 0.5f, -Vector3.UnitX, out _));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    [InlineData("convex")]
    public void SweepDistanceIsWhereTheSphereFirstTouches(string kind)
    {
        // The seed comes from the name's length, so a failing sweep repeats on the next run;
        // string hash codes differ between processes.
        var random = new Random(kind.Length * 31);
        Collider shape = RaycastTest.AddShape(_scene, kind, Vector3.Zero, RaycastTest.RandomRotation(random), new Vector3(1f, 1.5f, 0.7f));
        int hits = 0;
        for (int i = 0; i < 200; i++)
        {
            // The start lies 6 units from the shape's position, and the aim is a random point near
            // it, so the sweeps can both hit and miss.
            Vector3 origin = Vector3.Normalize(RaycastTest.RandomPoint(random, 1f)) * 6f;
            var direction = Vector3.Normalize(RaycastTest.RandomPoint(random, 0.6f) - origin);
            float radius = 0.1f + (float)random.NextDouble();
            float touch = FirstTouch(shape, origin, direction, radius, 15f);
            bool hit = _scene.Physics.SphereCast(origin, radius, direction, out RayHit result, 15f);
            // FirstTouch returns NaN for a miss, so hits and misses must both agree with the
            // search.
            Assert.Equal(!float.IsNaN(touch), hit);
            if (hit)
            {
                hits++;
                Assert.Equal(touch, result.Distance, 2);
                // The contact lies on the surface, one radius from the centre at contact.
                Vector3 center = origin + direction * result.Distance;
                Assert.Equal(radius, Vector3.Distance(center, result.Point), 2);
                RaycastTest.AssertClose(shape.ClosestPoint(center), result.Point, 1e-2f);
            }
        }
        // Without a lower bound, a cast and a search that both miss every time would pass with the
        // contact checks never run.
        Assert.InRange(hits, 20, 200);
    }

    // Steps along the sweep until the shape is within the radius, then halves the bracket.
    private static float FirstTouch(Collider shape, Vector3 origin, Vector3 direction, float radius, float length)
    {
        bool Touches(float t)
        {
            Vector3 p = origin + direction * t;
            return Vector3.Distance(p, shape.ClosestPoint(p)) <= radius;
        }
        // A contact that begins and ends between two samples goes unseen, so the step must stay
        // small beside the smallest radius, 0.1.
        const float step = 0.01f;
        for (float t = 0f; t <= length; t += step)
        {
            if (!Touches(t))
            {
                continue;
            }
            // The previous sample was clear and this one touches, so the first touch lies between
            // them. If t = 0 already touches, low and high are both 0 and the result is 0.
            float low = MathF.Max(0f, t - step), high = t;
            for (int i = 0; i < 30; i++)
            {
                float mid = (low + high) / 2f;
                // Keeps high touching and low clear, so high closes in on the first touch from
                // above.
                if (Touches(mid)) high = mid; else low = mid;
            }
            return high;
        }
        return float.NaN;
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    [InlineData("convex")]
    public void SweepThatStartsTouchingHitsAtDistanceZero(string kind)
    {
        Collider shape = RaycastTest.AddShape(_scene, kind);
        // 0.2 outside the surface (the capsule is thinner than the others).
        Vector3 origin = kind == "capsule" ? new Vector3(-0.7f, 0.2f, 0f) : new Vector3(-1.2f, 0.2f, 0f);

        Assert.True(_scene.Physics.SphereCast(origin, 0.5f, Vector3.UnitX, out RayHit hit));
        Assert.Same(shape, hit.Collider);
        // The sphere overlaps the shape before it moves, so the distance is exactly zero and needs
        // no tolerance.
        Assert.Equal(0f, hit.Distance);
        RaycastTest.AssertClose(shape.ClosestPoint(origin), hit.Point);
        Assert.True(Vector3.Dot(hit.Normal, origin - hit.Point) > 0f, "the normal faces the sphere");

        var buffer = new RayHit[2];
        // A reach of zero still reports a shape that is already touched, whichever way the sweep
        // points.
        Assert.Equal(1, _scene.Physics.SphereCastAll(origin, 0.5f, Vector3.Normalize(new Vector3(1f, 1f, 0f)), buffer, 0f));
        Assert.Equal(0, _scene.Physics.SphereCastAll(new Vector3(-5f, 0f, 0f), 0.5f, Vector3.UnitX, buffer, 0f));
        // Even a zero direction is accepted here, because the overlap at the start needs no
        // travel.
        Assert.Equal(1, _scene.Physics.SphereCastAll(origin, 0.5f, Vector3.Zero, buffer));
    }

    [Fact]
    public void AllSweepHitsComeNearestFirstCappedByTheBuffer()
    {
        var spheres = new List<Collider>();
        // The positions are out of order, so creation order cannot pass for order by distance.
        foreach (float x in new[] { 9f, 0f, 3f, -0.9f, 6f })
        {
            spheres.Add(_scene.Add<SphereCollider>(new Vector3(x, 0.8f, 0f)));
        }
        // This is the sphere at x = 6. Without triggers four spheres remain in the path, and the
        // buffer of three drops the farthest, at x = 9.
        spheres[4].IsTrigger = true;
        var buffer = new RayHit[3];

        int count = _scene.Physics.SphereCastAll(new Vector3(-3f, 0f, 0f), 0.5f, Vector3.UnitX, buffer);
        int withTriggers = _scene.Physics.SphereCastAll(new Vector3(-3f, 0f, 0f), 0.5f, Vector3.UnitX, new RayHit[10], includeTriggers: true);
        // This call writes to the same buffer before the checks below read it. It finds only
        // spheres[3], which was already first, so slots 1 and 2 must still hold the first call's
        // hits.
        int touchingOnly = _scene.Physics.SphereCastAll(new Vector3(-1.2f, 0f, 0f), 0.5f, Vector3.UnitX, buffer, 0f);

        Assert.Equal(3, count);
        Assert.Equal(new[] { spheres[3], spheres[1], spheres[2] }, buffer.Select(h => h.Collider));
        Assert.True(buffer[0].Distance < buffer[1].Distance && buffer[1].Distance < buffer[2].Distance);
        Assert.Equal(5, withTriggers);
        Assert.Equal(1, touchingOnly);
        Assert.Same(spheres[3], buffer[0].Collider);
        Assert.Throws<ArgumentOutOfRangeException>(() => _scene.Physics.SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
    }

    [Fact]
    public void SweepsPassThroughTheBackOfAMeshSurface()
    {
        _scene.Add<MeshCollider>(Vector3.Zero, c => c.Mesh = TestMeshes.QuadFacingUp());

        Assert.True(_scene.Physics.SphereCast(new Vector3(0f, 3f, 0f), 0.5f, -Vector3.AxisY, out RayHit down));
        Assert.Equal(2.5f, down.Distance, 4);
        Assert.True(down.TriangleIndex >= 0);
        // From below, the sweep meets the quad's back, since its face points to +y.
        Assert.False(_scene.Physics.SphereCast(new Vector3(0f, -3f, 0f), 0.5f, Vector3.AxisY, out _));
    }
}
