/*
 * Steps a PhysicsScene and checks which trigger contacts listeners hear, in what order, and how
 * rigid bodies move. ContactLog sits on an entity and turns each callback into one line of the
 * static Journal, so the calls to several listeners can be compared as a single sequence.
 * TriggerTest builds zones and balls with its helpers, moves them between steps, and then compares
 * the Journal. The constructor empties that shared list before each test, as entries would
 * otherwise carry over.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Writes each trigger contact it hears as "label:kind:own>other".</summary>
public sealed class ContactLog : Behaviour, ITriggerListener
{
    /// <summary>
    /// Static so that all listeners write to one list and their relative order shows. Tests that
    /// use it must not run in parallel with each other.
    /// </summary>
    public static readonly List<string> Journal = new();

    public string Label = "";

    /// <summary>
    /// Makes Note throw after it has written its line, so the failed call still appears in the
    /// Journal.
    /// </summary>
    public bool Throw;

    private void Note(string kind, Collider own, Collider other)
    {
        Journal.Add($"{Label}:{kind}:{own.Entity.Name}>{other.Entity.Name}");
        if (Throw)
        {
            throw new InvalidOperationException("listener failed");
        }
    }

    public void TriggerEntered(Collider own, Collider other) => Note("enter", own, other);

    public void TriggerStayed(Collider own, Collider other) => Note("stay", own, other);

    public void TriggerExited(Collider own, Collider other) => Note("exit", own, other);
}

public sealed class TriggerTest : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public TriggerTest()
    {
        ContactLog.Journal.Clear();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Returns the collider with its own type, so a shape can be created, labelled and stored in
    /// one expression.
    /// </summary>
    private T Listen<T>(T collider, string label) where T : Collider
    {
        collider.Entity.Add<ContactLog>().Label = label;
        return collider;
    }

    /// <summary>
    /// The trigger box spans -1 to 1 on each axis and has no rigid body, so the other collider must
    /// bring one before a contact is reported.
    /// </summary>
    private BoxCollider Zone(string name = "zone") =>
        _scene.Add<BoxCollider>(Vector3.Zero, c => { c.IsTrigger = true; c.Size = new Vector3(2f); }, name: name);

    /// <summary>
    /// Balls are kinematic by default, so gravity leaves them where the test puts them.
    /// </summary>
    private SphereCollider Ball(Vector3 position, string name = "ball", bool kinematic = true)
    {
        var ball = _scene.Add<SphereCollider>(position, name: name);
        var body = ball.Entity.Add<RigidBody>();
        body.IsKinematic = kinematic;
        return ball;
    }

    [Fact]
    public void EnterStayAndExitOncePerStepOnBothSides()
    {
        Listen(Zone(), "Z");
        SphereCollider ball = Listen(Ball(new Vector3(-5f, 0f, 0f)), "B");

        _scene.Step();
        ball.Transform.Position = new Vector3(-1.2f, 0f, 0f);
        // The first of these steps reports the enter and the second the stay.
        _scene.Step(2);
        ball.Transform.Position = new Vector3(5f, 0f, 0f);
        // The first step reports the exit; the second must add nothing.
        _scene.Step(2);

        Assert.Equal(new[]
        {
            "Z:enter:zone>ball", "B:enter:ball>zone",
            "Z:stay:zone>ball", "B:stay:ball>zone",
            "Z:exit:zone>ball", "B:exit:ball>zone",
        }, ContactLog.Journal);
    }

    [Fact]
    public void ContactsNeedARigidBodyOnOneSideAndNotTheSameOne()
    {
        Listen(Zone(), "Z");
        Listen(_scene.Add<SphereCollider>(Vector3.Zero, name: "static"), "S");
        var body = Ball(new Vector3(0.5f, 0f, 0f), "ball");
        var part = _scene.Add<BoxCollider>(Vector3.Zero, c => c.IsTrigger = true, name: "part");
        // Parenting makes the part belong to the ball's body, which is also what lets it contact
        // the zone and the static sphere.
        part.Transform.SetParent(body.Transform);
        var unseen = Ball(new Vector3(0f, 0.5f, 0f), "unseen");
        // Turning detection off removes this ball from contacts, although it overlaps the zone and
        // has a body.
        unseen.Entity.Get<RigidBody>()!.DetectCollisions = false;

        _scene.Step();

        // zone and ball touch; part belongs to the ball's body, so ball and part do not.
        Assert.Equal(new[] { "Z:enter:zone>ball", "Z:enter:zone>part" }, ContactLog.Journal.Where(e => e.StartsWith("Z:", StringComparison.Ordinal)));
        Assert.DoesNotContain(ContactLog.Journal, e => e.Contains("unseen", StringComparison.Ordinal));
        // The static sphere has no body, but the part is a trigger with one, so that pair counts.
        // The zone and the static sphere both lack a body, so they never report each other.
        Assert.Contains("S:enter:static>part", ContactLog.Journal);
    }

    [Fact]
    public void ChildCollidersReportToTheirBodysEntityToo()
    {
        Listen(Zone(), "Z");
        var rootCollider = Ball(new Vector3(10f, 0f, 0f), "root");
        rootCollider.Entity.Add<ContactLog>().Label = "R";
        var child = _scene.Add<SphereCollider>(Vector3.Zero, name: "child");
        // The root stays at x = 10, clear of the zone. The test relies on the child keeping its
        // world position at the origin when it is parented.
        child.Transform.SetParent(rootCollider.Transform);
        child.Entity.Add<ContactLog>().Label = "C";

        _scene.Step();

        // The collider's own entity hears the contact first, then the body's entity. Both are told
        // that the child is the touching collider, not the root.
        Assert.Equal(new[] { "Z:enter:zone>child", "C:enter:child>zone", "R:enter:child>zone" }, ContactLog.Journal);
    }

    [Fact]
    public void PairsAreReportedInTheOrderOfTheirColliders()
    {
        BoxCollider zone = Listen(Zone(), "Z");
        var balls = new List<SphereCollider>();
        foreach (string name in new[] { "a", "b", "c" })
        {
            balls.Add(Ball(new Vector3(20f, 0f, 0f), name));
        }
        // Enter in the reverse order of creation; the report still follows creation order.
        balls[2].Transform.Position = Vector3.Zero;
        _scene.Step();
        balls[1].Transform.Position = Vector3.Zero;
        balls[0].Transform.Position = Vector3.Zero;
        _scene.Step();
        balls[1].Transform.Position = new Vector3(20f, 0f, 0f);
        _scene.Step();

        // One line of the list below is one step. Pairs are ordered by collider and not by kind of
        // event, so the exit of b stands between the stays of a and c.
        Assert.Equal(new[]
        {
            "Z:enter:zone>c",
            "Z:enter:zone>a", "Z:enter:zone>b", "Z:stay:zone>c",
            "Z:stay:zone>a", "Z:exit:zone>b", "Z:stay:zone>c",
        }, ContactLog.Journal);
        Assert.True(zone.IsAlive);
    }

    [Fact]
    public void DisablingOrDestroyingAColliderEndsItsContacts()
    {
        Listen(Zone(), "Z");
        SphereCollider first = Ball(Vector3.Zero, "first");
        SphereCollider second = Ball(Vector3.Zero, "second");
        _scene.Step();
        // Drops the two enter lines, leaving only how the contacts end.
        ContactLog.Journal.Clear();

        // Disabling takes effect at once, so the next step already reports the exit.
        first.Enabled = false;
        EngineObject.Destroy(second.Entity);
        _scene.Step();
        _scene.Step();

        // Destruction waits for the end of the frame, so the second ball still stays through that frame's step.
        Assert.Equal(new[] { "Z:exit:zone>first", "Z:stay:zone>second", "Z:exit:zone>second" }, ContactLog.Journal);
    }

    [Fact]
    public void TriggerTouchingTriggerCountsOnceAndAFailingListenerIsLogged()
    {
        Listen(Zone("zone"), "Z").Entity.Get<ContactLog>()!.Throw = true;
        var sensor = Listen(Ball(Vector3.Zero, "sensor"), "S");
        sensor.IsTrigger = true;

        _scene.Step();

        // The pair is reported once to each side although both are triggers, and the sensor is
        // still told after the zone's listener has thrown.
        Assert.Equal(new[] { "Z:enter:zone>sensor", "S:enter:sensor>zone" }, ContactLog.Journal);
        // The exception does not leave Step; it ends up in the scene's log with the name of the
        // callback.
        Assert.Contains(_scene.Log, line => line.Contains("listener failed", StringComparison.Ordinal) && line.Contains("TriggerEntered", StringComparison.Ordinal));
    }

    [Fact]
    public void MeshCollidersMakeContactsWithBoxesAndEachOther()
    {
        // The knife is 1 tall and starts at y = 2.5 to 3.5, well above the cube's top at y = 1.
        var knife = Listen(_scene.Add<BoxCollider>(new Vector3(0f, 3f, 0f), c => { c.IsTrigger = true; c.Size = new Vector3(0.1f, 1f, 3f); }, name: "knife"), "K");
        // Neither mesh has a rigid body, so the knife must carry the one that each contact needs.
        knife.Entity.Add<RigidBody>().IsKinematic = true;
        var surface = _scene.Add<MeshCollider>(new Vector3(0f, 0f, 0f), c => c.Mesh = TestMeshes.Cube(), name: "surface");
        var piece = _scene.Add<MeshCollider>(new Vector3(0f, 0f, 10f), c => { c.Mesh = TestMeshes.Cube(); c.Convex = true; c.IsTrigger = true; }, name: "piece");

        _scene.Step();
        // Just above the cube: no contact.
        knife.Transform.Position = new Vector3(0f, 1.6f, 0f);
        // The knife's lower end is at 1.6 - 0.5 = 1.1, which leaves a gap of 0.1.
        _scene.Step();
        // Cutting into the top face of the surface.
        knife.Transform.Position = new Vector3(0f, 1.2f, 0f);
        // The knife now spans y = 0.7 to 1.7 and crosses the face at y = 1.
        _scene.Step();
        // Wholly inside the surface cube: it touches no triangle, so the contact ends.
        knife.Transform.LocalScale = new Vector3(1f, 0.5f, 0.5f);
        knife.Transform.Position = Vector3.Zero;
        // Scaled, it reaches 0.25 up and down and 0.75 along z, so it stays within the cube's half
        // size of 1.
        _scene.Step();
        // Inside the convex piece, which is solid.
        knife.Transform.Position = new Vector3(0f, 0f, 10f);
        _scene.Step();

        Assert.Equal(new[] { "K:enter:knife>surface", "K:exit:knife>surface", "K:enter:knife>piece" }, ContactLog.Journal);
        Assert.True(piece.IsTrigger && surface.IsAlive);
    }

    [Fact]
    public void BodiesFallWithGravityUnlessKinematic()
    {
        var falling = Ball(new Vector3(0f, 10f, 0f), "falling", kinematic: false);
        var held = Ball(new Vector3(5f, 10f, 0f), "held", kinematic: true);
        var drifting = Ball(new Vector3(-5f, 10f, 0f), "drifting", kinematic: false);
        RigidBody drift = drifting.Entity.Get<RigidBody>()!;
        drift.UseGravity = false;
        drift.Velocity = new Vector3(1f, 0f, 0f);
        // A kinematic body must ignore its velocity as well as gravity, so the held ball has one
        // set.
        held.Entity.Get<RigidBody>()!.Velocity = new Vector3(1f, 0f, 0f);
        // Taking the step length from the world keeps the expected values right for any setting.
        // With 0.02, ten steps would give a speed of -1.962 and a fall of about 0.216.
        float dt = _scene.World.Time.FixedDelta;

        _scene.Step(10);

        RigidBody body = falling.Entity.Get<RigidBody>()!;
        Assert.Equal(-9.81f * dt * 10f, body.Velocity.Y, 4);
        // Velocity first, then position, each step: the fall is g dt^2 (1 + 2 + ... + 10).
        Assert.Equal(10f - 9.81f * dt * dt * 55f, falling.Transform.Position.Y, 4);
        Assert.Equal(new Vector3(5f, 10f, 0f), held.Transform.Position);
        Assert.Equal(-5f + 10f * dt, drifting.Transform.Position.X, 4);
        Assert.Equal(10f, drifting.Transform.Position.Y);
    }

    [Fact]
    public void AFallingBodyEntersATriggerInTheStepItArrives()
    {
        Listen(Zone(), "Z");
        var rock = Ball(new Vector3(0f, 1.6f, 0f), "rock", kinematic: false);
        rock.Entity.Get<RigidBody>()!.Velocity = new Vector3(0f, -10f, 0f);

        // Bodies must move before contacts are looked for within a step, or this enter would come
        // one step late.
        _scene.Step();

        Assert.Equal(new[] { "Z:enter:zone>rock" }, ContactLog.Journal);
    }
}
