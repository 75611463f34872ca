/*
 * Cuts sphere-shaped fruits in a SliceRig world, either by calling Slice with a plane and an id or
 * by dragging a knife through one with the mouse. A cut that is taken replaces the fruit with new
 * root entities, so the tests run frames and then search the scene's roots for the pieces. Fruit
 * runs one frame itself, which lets the slicer and whatever was added before it start up.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.MeshKits;
using Runtime.Tests.Base.Managers;
using Runtime.Tests.Scripts.SliceCSG;

namespace Runtime.Tests.Scripts.Slice;

/// <summary>Knives and the objects they cut: slice ids, the delay between cuts without one, the knife drag and the falling piece.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class ObjectSlicerBaseTest : IDisposable
{
    readonly SliceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A plane's points satisfy normal · p + D = 0, so D is -x: for x 1.2 the point (1.2, y, z)
    /// gives 1.2 - 1.2 = 0.
    /// </summary>
    static Plane Upright(float x) => new(Vector3.UnitX, -x);

    ObjectSlicerBase Fruit(Vector3 position)
    {
        var fruit = SliceRig.Shape("Fruit", MeshShapes.Sphere(16, 8), position, Vector3.One);
        fruit.Add<SphereCollider>();
        var slicer = fruit.Add<ObjectSlicerBase>();
        _rig.Frames(1);
        return slicer;
    }

    [Fact]
    public void KnivesTakeTheNextIdAndBecomeKinematicTriggers()
    {
        var knife = new Entity("Knife");
        knife.Add<BoxCollider>();
        var blade = knife.Add<ObjectSliceKnife>();
        _rig.Frames(1);

        Assert.Equal(ObjectSliceKnife.m_sliceId_idx, blade.sliceId);
        Assert.True(blade.sliceId >= 1);
        // The id counter is static and shared by all knives, so the checks compare with its
        // current value and not with fixed numbers.
        Assert.Equal(blade.sliceId + 1, ObjectSliceKnife.get_new_slice_id());
        blade.begin_new_slice();
        Assert.Equal(blade.sliceId, ObjectSliceKnife.m_sliceId_idx);
        Assert.Same(knife.Get<RigidBody>(), blade.m_rigidbody);
        Assert.True(blade.m_rigidbody!.IsKinematic && !blade.m_rigidbody.UseGravity);
        Assert.True(knife.Get<BoxCollider>()!.IsTrigger);
    }

    // What the object's last accepted id is, the id asked with, the frames of 0.02 s since its last cut, and whether it is taken.
    public static TheoryData<int, int, int, bool> Requests => new()
    {
        { 0, 5, 0, true },
        { 5, 5, 0, true },
        { 5, 6, 50, false },
        { 5, -1, 0, true },
        { 0, 0, 4, false },
        { 0, 0, 5, true },
        { 3, 0, 10, true },
    };

    /// <summary>
    /// A positive id is taken if the object has none yet or the same one; 6 after 5 is refused even
    /// a second later. Id 0 goes by the delay instead: refused after 4 frames (0.08 s), taken after
    /// 5 (0.1 s). Id -1 is taken at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public void ACutIsTakenByItsIdOrByTheDelay(int lastId, int sliceId, int frames, bool taken)
    {
        var fruit = Fruit(new Vector3(0, 0, 5));
        fruit.m_sliceId = lastId;
        // The delay is measured from this moment, so the frames run next are the whole wait.
        fruit.m_lastSliceTime = _rig.World.Time.Time;
        _rig.Frames(frames);

        Assert.Equal(taken, fruit.Slice(Upright(0), sliceId));
        // A refused cut must leave the stored id alone; a taken one stores its own, even 0 or -1.
        Assert.Equal(taken ? sliceId : lastId, fruit.m_sliceId);
        _rig.Frames(1);
        Assert.Equal(taken, !fruit.Entity.IsAlive);
    }

    [Fact]
    public void TheSameKnifeCutsAgainAndAnotherIsRefusedAndNothingWhileASliceRuns()
    {
        var fruit = Fruit(Vector3.Zero);
        Assert.True(fruit.Slice(Upright(0.3f), 7));
        _rig.Frames(1);
        var halves = _rig.World.Scenes.Active.Roots.Select(r => r.Get<ObjectSlicerBase>()).OfType<ObjectSlicerBase>().ToList();
        Assert.Equal(2, halves.Count);
        // The left piece, which the planes at -0.2 and -0.3 still pass through.
        var piece = halves.OrderBy(h => h.Transform.Position.X).First();
        Assert.Equal(7, piece.sliceId);

        Assert.False(piece.Slice(Upright(-0.2f), 8), "a second knife cut an object that has an id");
        // With this at 0 the cut is still running when Slice returns, which gives the test a
        // moment to ask again.
        piece.ThreadedTriangleCount = 0;
        Assert.True(piece.Slice(Upright(-0.2f), 7));
        Assert.True(piece.IsSlicing);
        // The id is the same 7 that was just accepted, so only the running slice can be the reason
        // for the refusal.
        Assert.False(piece.Slice(Upright(-0.3f), 7), "a cut was taken while the slice was still in progress");
    }

    [Fact]
    public void ThePieceFartherFromTheStartFallsAndTheOtherStays()
    {
        var fruit = Fruit(new Vector3(1, 0, 0));
        Assert.True(fruit.m_rigidbody!.IsKinematic && fruit.m_rigidbody.UseGravity);
        Assert.Equal(new Vector3(1, 0, 0), fruit.m_pos);

        // The plane lies 0.2 to the right of the fruit's centre. The right piece is therefore the
        // smaller, and its middle is farther from the start position m_pos.
        fruit.Slice(Upright(1.2f), 1);

        _rig.Frames(10);
        var pieces = _rig.World.Scenes.Active.Roots.Where(r => r.Get<ObjectSlicerBase>() is not null).ToList();
        var small = pieces.Single(p => p.Transform.Position.X > 1.2f);
        var big = pieces.Single(p => p.Transform.Position.X < 1.2f);
        Assert.False(small.Get<RigidBody>()!.IsKinematic);
        Assert.True(small.Transform.Position.Y < -0.05f, "the far piece does not fall");
        Assert.True(big.Get<RigidBody>()!.IsKinematic);
        // The staying piece inherits the start position, so a later cut is still measured from
        // where the whole fruit stood.
        Assert.Equal(fruit.m_pos, big.Get<ObjectSlicerBase>()!.m_pos);
    }

    [Fact]
    public void ADraggedKnifeCutsAFruitItPassesThrough()
    {
        // A camera looking straight down on the ground, a knife at rest on it and a fruit in its way.
        var camera = new Entity("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 10, 0);
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var knife = new Entity("Knife");
        knife.Transform.Position = new Vector3(-3, 0, 0);
        knife.Add<BoxCollider>().Size = new Vector3(0.1f, 1, 0.1f);
        var blade = knife.Add<ObjectSliceKnife>();
        var drag = knife.Add<TestDragKnife>();
        drag.m_camera = camera;
        // The fruit's centre is 0.1 beside the knife's path along z 0. The frame run in here also
        // starts the knife and its drag component, whose camera is set by then.
        var fruit = Fruit(new Vector3(0, 0, 0.1f));
        var input = _rig.World.Input;

        var start = camera.WorldToScreenPoint(knife.Transform.Position);
        input.SetMousePosition(new Vector2(start.X, start.Y));
        input.PressMouse(0);
        _rig.Frames(1);
        // Thirty steps of 0.2 carry the knife from x -3 to 3, one frame each, so that it meets the
        // fruit on the way instead of jumping past it.
        for (int i = 1; i <= 30; i++)
        {
            var at = camera.WorldToScreenPoint(new Vector3(-3 + i * 0.2f, 0, 0));
            input.SetMousePosition(new Vector2(at.X, at.Y));
            _rig.Frames(1);
        }

        Assert.True(blade.m_is_slice);
        Assert.Equal(0, knife.Transform.Position.Y);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), knife.Transform.Position) < 0.05f, $"the knife is at {knife.Transform.Position}");
        // The third point is midway between the other two in X and raised to 1, while the knife
        // itself stays on the ground.
        Assert.Equal(1, blade.m_pos3.Y);
        Assert.Equal((blade.m_pos1.X + blade.m_pos2.X) / 2, blade.m_pos3.X);
        Assert.False(fruit.Entity.IsAlive, "the fruit was not cut");
        var pieces = _rig.World.Scenes.Active.Roots.Where(r => r.Get<ObjectSlicerBase>() is not null).ToList();
        // No exact count, because a knife may cut pieces that carry its own id again.
        Assert.True(pieces.Count >= 2);
        Assert.Contains(pieces, p => !p.Get<RigidBody>()!.IsKinematic);
    }
}
