/*
 * Checks how a virtual camera runs its follow and aim stages, lets extensions correct the pose
 * after each stage, and hands the result to the main camera. The tests that run frames set up
 * cameras and targets, through a CameraRig or a parsed scene, and then compare the main camera's
 * pose with values worked out by hand. Two small extensions listen in on the stages: one records
 * and shifts the state, the other keeps a count per camera. Frame counts matter to the expected
 * numbers, because a camera snaps to its goal on its first frame and damps only on later ones.
 */
using System.Numerics;
using Engine;
using Platform.Cameras;

namespace Platform.Tests.Cameras;

public sealed class VirtualCameraTest
{
    /// <summary>
    /// A blend of zero length: the main camera takes over a new camera's pose within the same
    /// frame, so the expected positions need no mixing.
    /// </summary>
    static readonly CameraBlend Cut = new(0f, BlendEasing.Linear);

    /// <summary>Writes down every stage it hears and lifts the camera by one unit after the body stage.</summary>
    sealed class LiftingRecorder : CameraExtension
    {
        public List<(CameraStage Stage, float Delta, bool HadPrevious, CameraState State)> Calls { get; } = new();

        protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // Recorded before the lift below, so a body entry still shows a zero shift and the
            // lift first appears in the aim entry of the same frame.
            Calls.Add((stage, deltaTime, camera.HasPreviousFrame, state));
            if (stage == CameraStage.Body)
                state.PositionShift += Vector3.AxisY;
        }
    }

    /// <summary>Counts, per camera, the frames it served.</summary>
    sealed class FrameCounter : CameraExtension
    {
        /// <summary>
        /// A reference type, so the increment in AfterStage changes the very object that is kept
        /// for the camera.
        /// </summary>
        public sealed class Count
        {
            public int Frames;
        }

        public int FramesOf(VirtualCamera camera) => StateFor<Count>(camera).Frames;

        public List<Count> All()
        {
            var all = new List<Count>();
            CollectStates(all);
            return all;
        }

        public void AskForAnotherType(VirtualCamera camera) => StateFor<List<int>>(camera);

        protected override void AfterStage(VirtualCamera camera, CameraStage stage, ref CameraState state, float deltaTime)
        {
            // The hook runs after the aim stage too; counting only the body stage gives one count
            // per frame.
            if (stage == CameraStage.Body)
                StateFor<Count>(camera).Frames++;
        }
    }

    /// <summary>
    /// The target stays at the origin and the offset puts the body at (0, 0, -5). The recorder
    /// lifts that to (0, 1, -5) before the aim stage runs, so the aim has to look along (0, -1, 5),
    /// slightly downwards. This shows that a correction made after one stage feeds the next.
    /// </summary>
    [Fact]
    public void AnExtensionHearsBodyThenAimEveryFrameAndItsCorrectionReachesTheMainCamera()
    {
        using var rig = new CameraRig(Cut);
        var target = new Entity("Target");
        var camera = rig.AddCamera("Shot", new Vector3(7, 7, 7));
        camera.FollowTarget = target.Transform;
        camera.AimTarget = target.Transform;
        camera.Entity.Add<FollowAtOffset>().Offset = new Vector3(0, 0, -5);
        camera.Entity.Add<AimAtTarget>();
        var recorder = camera.Entity.Add<LiftingRecorder>();
        rig.Frames(3, 0.1f);

        Assert.Equal([CameraStage.Body, CameraStage.Aim, CameraStage.Body, CameraStage.Aim, CameraStage.Body, CameraStage.Aim],
            recorder.Calls.Select(c => c.Stage));
        // Both stages of the first frame get the snap value in place of the frame time, because no
        // earlier frame exists to damp from.
        Assert.Equal([CameraClock.Snap, CameraClock.Snap, 0.1f, 0.1f, 0.1f, 0.1f], recorder.Calls.Select(c => c.Delta));
        Assert.Equal([false, false, true, true, true, true], recorder.Calls.Select(c => c.HadPrevious));

        var aimed = Transform.LookRotation(new Vector3(0, -1, 5), Vector3.AxisY);
        for (int frame = 0; frame < 3; frame++)
        {
            // Each frame adds two records, body at the even index and aim at the odd one; frame 1
            // owns records 2 and 3.
            var body = recorder.Calls[2 * frame].State;
            var aim = recorder.Calls[2 * frame + 1].State;
            // The shift of the frame before is gone: the body starts again from its own base pose.
            Assert.Equal((new Vector3(0, 0, -5), Vector3.Zero), (body.BasePosition, body.PositionShift));
            Assert.Equal((true, Vector3.Zero, Vector3.AxisY), (body.HasAimTarget, body.AimPoint, body.Up));
            // The body stage starts from the rotation the camera ended the last frame with, which
            // is the identity only before the first aim.
            Assert.Equal(frame == 0 ? Quaternion.Identity : aimed, body.BaseRotation);
            Assert.Equal(new Vector3(0, 1, -5), aim.Position);
            Assert.True(Quaternion.Dot(aimed, aim.BaseRotation) > 0.99999f);
        }
        Assert.Equal(new Vector3(0, 1, -5), rig.MainPosition);
        Assert.Equal(Vector3.Normalize(new Vector3(0, -1, 5)), rig.Main.Transform.Forward, new Vector3Tolerance(1e-5f));
        // The lift stays in the state: the camera's own transform keeps the unshifted base
        // position, and only the main camera is raised.
        Assert.Equal(new Vector3(0, 0, -5), camera.Transform.Position);
    }

    /// <summary>
    /// One counter serves two cameras and must keep their counts apart. Own wins the first three
    /// frames; at priority 0 it loses to Other's 5, which serves the next two, giving 3 and 2.
    /// </summary>
    [Fact]
    public void ExtraStateIsKeptPerCameraAndDroppedWithTheCamera()
    {
        using var rig = new CameraRig(Cut);
        var own = rig.AddCamera("Own", Vector3.Zero);
        var counter = own.Entity.Add<FrameCounter>();
        var other = rig.AddCamera("Other", Vector3.Zero, priority: 5);
        other.AddExtension(counter);
        var third = rig.AddCamera("Third", Vector3.Zero, priority: 1);
        rig.Frames(3, 0.1f);
        own.Priority = 0;
        rig.Frames(2, 0.1f);

        Assert.Equal((3, 2), (counter.FramesOf(own), counter.FramesOf(other)));
        Assert.Equal(2, counter.All().Count);
        // The state kept for a camera has one type: asking for a list where a Count is already
        // stored throws.
        Assert.Throws<InvalidOperationException>(() => counter.AskForAnotherType(own));

        // Priorities are now 0, -1 and 1, so Third wins. Losing the view drops no count, and Third
        // adds none because the counter was never attached to it.
        other.Priority = -1;
        rig.Frames(1, 0.1f);
        Assert.Same(third, rig.Brain.CurrentCamera);
        Assert.Equal(2, counter.All().Count);

        Assert.True(other.RemoveExtension(counter));
        Assert.False(other.RemoveExtension(counter));
        // Other has let go of the counter and Own is destroyed here, so no count may remain.
        EngineObject.DestroyNow(own);
        Assert.Empty(counter.All());
    }

    /// <summary>
    /// With the follow body off, the camera keeps the position it was placed at. Once the body is
    /// back on, the result is (3, 0, 0) and not (3, 1, 0), since the recorder that would lift it is
    /// still off.
    /// </summary>
    [Fact]
    public void ADisabledExtensionOrStageIsSkipped()
    {
        using var rig = new CameraRig(Cut);
        var target = new Entity("Target");
        target.Transform.Position = new Vector3(3, 0, 0);
        var camera = rig.AddCamera("Shot", new Vector3(0, 0, -1));
        camera.FollowTarget = target.Transform;
        var body = camera.Entity.Add<FollowAtOffset>();
        body.Offset = Vector3.Zero;
        var recorder = camera.Entity.Add<LiftingRecorder>();
        recorder.Enabled = false;
        body.Enabled = false;
        rig.Frames(1, 0.1f);
        Assert.Empty(recorder.Calls);
        Assert.Equal(new Vector3(0, 0, -1), rig.MainPosition);

        body.Enabled = true;
        rig.Frames(1, 0.1f);
        Assert.Equal(new Vector3(3, 0, 0), rig.MainPosition);
    }

    /// <summary>
    /// The default offset is (0, 2, -8). While the target is unrotated, both spaces give (1, 2,
    /// -7); a quarter turn about the vertical axis swings the target-space offset to (-8, 2, 0) and
    /// leaves the world-space one alone.
    /// </summary>
    [Theory]
    [InlineData(OffsetSpace.World, -0f, 2f, -8f)]
    [InlineData(OffsetSpace.Target, -8f, 2f, 0f)]
    public void TheFollowBodyKeepsItsOffsetInWorldOrTargetAxes(OffsetSpace space, float x, float y, float z)
    {
        using var rig = new CameraRig(Cut);
        var target = new Entity("Target");
        target.Transform.Position = new Vector3(1, 0, 1);
        var camera = rig.AddCamera("Shot", Vector3.Zero);
        camera.FollowTarget = target.Transform;
        var body = camera.Entity.Add<FollowAtOffset>();
        body.Space = space;
        rig.Frames(1, 0.1f);
        Assert.Equal(new Vector3(1, 2, -7), rig.MainPosition);

        var turn = Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI / 2);
        target.Transform.Rotation = turn;
        rig.Frames(1, 0.1f);
        Assert.Equal(new Vector3(1 + x, y, 1 + z), rig.MainPosition, new Vector3Tolerance(1e-5f));
        var expectedTurn = space == OffsetSpace.Target ? turn : Quaternion.Identity;
        // A dot product near 1 means the two quaternions describe nearly the same rotation, which
        // tolerates rounding.
        Assert.True(Quaternion.Dot(expectedTurn, camera.State.UndampedTurn) > 0.99999f);
    }

    [Fact]
    public void TheFollowBodyDampsAlongEachAxisAndSnapsWhenShownAgain()
    {
        using var rig = new CameraRig(Cut);
        var target = new Entity("Target");
        var camera = rig.AddCamera("Follow", Vector3.Zero);
        camera.FollowTarget = target.Transform;
        var body = camera.Entity.Add<FollowAtOffset>();
        body.Offset = Vector3.Zero;
        body.Damping = new Vector3(1f, 0f, 1f);
        // The first frame snaps to the target at the origin, so that the damping measured below
        // has a known start.
        rig.Frames(1, 0.1f);

        target.Transform.Position = new Vector3(10, 10, 0);
        // Ten frames of 0.1 add up to the damping time of 1, in which 99 percent of the distance
        // is covered: X goes from 0 to 9.9. Y has no damping and arrives at once.
        rig.Frames(10, 0.1f);
        Assert.Equal(new Vector3(9.9f, 10f, 0f), rig.MainPosition, new Vector3Tolerance(1e-3f));
        // A frame of zero length must not move the camera.
        rig.World.Frame(0f);
        Assert.Equal(9.9f, rig.MainPosition.X, 1e-3f);

        var other = rig.AddCamera("Other", Vector3.Zero, priority: 20);
        rig.Frames(1, 0.1f);
        target.Transform.Position = new Vector3(-20, 0, 0);
        // Hiding the other camera brings Follow back after a break. It must snap to -20 instead of
        // damping from its old place near 10.
        other.Entity.SetActive(false);
        rig.Frames(1, 0.1f);
        Assert.Equal(new Vector3(-20, 0, 0), rig.MainPosition);
    }

    /// <summary>
    /// Hero stands at x = 2 turned by 90 degrees, so the offset (0, 0, -4) in its axes becomes (-4,
    /// 0, 0) in the world. The main camera lands at x = -2, looking along +X.
    /// </summary>
    [Fact]
    public void ACameraSetUpInASceneFileDrivesTheMainCamera()
    {
        const string json = """
            {
              "objects": [
                { "name": "Main Camera", "components": [
                    { "type": "Camera" },
                    { "type": "CameraBrain", "DefaultBlend": { "Duration": 0 } } ] },
                { "name": "Hero", "id": "hero", "position": [2, 0, 0], "rotation": [0, 90, 0] },
                { "name": "Shot", "components": [
                    { "type": "VirtualCamera", "Priority": 3, "FollowTarget": { "ref": "hero" }, "AimTarget": { "ref": "hero" },
                      "Lens": { "FieldOfView": 40 } },
                    { "type": "FollowAtOffset", "Offset": [0, 0, -4], "Space": "Target" },
                    { "type": "AimAtTarget" } ] }
              ]
            }
            """;
        using var world = new World();
        var roots = SceneFile.Parse(json, "Shot.scene").Build(world, world.Scenes.Active, null);
        world.Frame(0.1f);

        // Roots come in the order of the "objects" list: 0 is the main camera, 2 is the shot.
        var main = roots[0].Transform;
        Assert.Equal(new Vector3(-2, 0, 0), main.Position, new Vector3Tolerance(1e-5f));
        Assert.Equal(Vector3.UnitX, main.Forward, new Vector3Tolerance(1e-5f));
        Assert.Equal(40f, roots[0].Get<Engine.Rendering.Camera>()!.FieldOfView);
        // The scene sets only the field of view; the rest of the lens keeps its defaults.
        Assert.Equal(1000f, roots[2].Get<VirtualCamera>()!.Lens.FarClip);
    }

    /// <summary>
    /// One negative axis is enough, and the setter itself throws, before a frame runs.
    /// </summary>
    [Fact]
    public void ADampingBelowZeroIsRefused()
    {
        using var rig = new CameraRig(Cut);
        var body = rig.AddCamera("Shot", Vector3.Zero).Entity.Add<FollowAtOffset>();
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Damping = new Vector3(0, -1, 0));
    }

    sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
