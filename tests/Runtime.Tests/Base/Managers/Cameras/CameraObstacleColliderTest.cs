using System.Numerics;
using Base.Managers;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.Cameras;

namespace Runtime.Tests.Base.Managers.Cameras;

[Collection(Runtime.Tests.Base.Managers.RuntimeStateCollection.Name)]
public sealed class CameraObstacleColliderTest : IDisposable
{
    const float Frame = 1f / 60f;

    readonly World _world = new();
    readonly Entity _target;
    readonly VirtualCamera _camera;
    readonly CameraObstacleCollider _avoider;

    public CameraObstacleColliderTest()
    {
        var main = new Entity("Main Camera");
        main.Add<Engine.Rendering.Camera>();
        main.Add<CameraBrain>().DefaultBlend = new CameraBlend(0f, BlendEasing.Linear);
        _target = new Entity("Target");
        var shot = new Entity("Shot");
        _camera = shot.Add<VirtualCamera>();
        _camera.AimTarget = _target.Transform;
        shot.Add<AimAtTarget>();
        _avoider = shot.Add<CameraObstacleCollider>();
        PlaceCamera(new Vector3(0, 0, -10));
    }

    public void Dispose() => _world.Dispose();

    Vector3 Position => _camera.State.Position;

    void PlaceCamera(Vector3 position) => _camera.Transform.Position = position;

    // A thin wall across the z axis whose face toward the origin is at z = face, 20 wide and 20 high.
    Entity Wall(float face, int layer = 0, string tag = "", float thickness = 0.2f)
    {
        var wall = new Entity("Wall") { Layer = layer, Tag = tag };
        wall.Transform.Position = new Vector3(0, 0, face - thickness / 2);
        wall.Add<BoxCollider>().Size = new Vector3(20, 20, thickness);
        return wall;
    }

    void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _world.Frame(Frame);
    }

    [Fact]
    public void APulledCameraStandsOneHundredthInFrontOfTheObstacleNearestTheTargetAndKeepsItsRadiusOffIt()
    {
        Wall(-5f);
        Wall(-7f);
        _avoider.m_Strategy = ResolutionStrategy.PullCameraForward;
        _avoider.m_CameraRadius = 0f;
        Frames(1);
        Assert.Equal(new Vector3(0, 0, -4.99f), Position, new Vector3Comparer(1e-4f));
        Assert.True(_avoider.CameraWasDisplaced(_camera));
        Assert.Equal(5.01f, _avoider.GetCameraDisplacementDistance(_camera), 3);
        Assert.False(_avoider.IsTargetObscured(_camera));

        _avoider.m_CameraRadius = 0.1f;
        Frames(1);
        Assert.Equal(new Vector3(0, 0, -4.9f), Position, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void ATargetCloserThanTheMinimumPushesTheCameraStraightOutWithoutLookingForObstacles()
    {
        PlaceCamera(new Vector3(0, 0, -0.05f));
        // A wall between camera and target that a ray cast would find.
        Wall(-0.02f, thickness: 0.01f);
        _avoider.m_CameraRadius = 0f;
        Frames(1);
        Assert.Equal(new Vector3(0, 0, -0.1f), Position, new Vector3Comparer(1e-5f));

        _avoider.m_CameraRadius = 0.1f;
        _avoider.m_CollideAgainst = 1 << 5;
        Frames(1);
        // The radius adds its own margin beyond the minimum distance.
        Assert.Equal(new Vector3(0, 0, -0.11f), Position, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void TheCorrectionWaitsForTheMinimumOcclusionTime()
    {
        _avoider.m_MinimumOcclusionTime = 0.5f;
        _avoider.m_CameraRadius = 0f;
        _avoider.m_Strategy = ResolutionStrategy.PullCameraForward;
        var wall = Wall(-5f);
        wall.SetActive(false);
        Frames(2);
        wall.SetActive(true);
        Frames(18); // 0.3 s of occlusion
        Assert.Equal(-10f, Position.Z, 4);
        Assert.True(_avoider.IsTargetObscured(_camera));
        wall.SetActive(false);
        Frames(2);
        wall.SetActive(true);
        Frames(29);
        Assert.Equal(-10f, Position.Z, 4);
        Frames(3);
        Assert.Equal(-4.99f, Position.Z, 4);
    }

    [Theory]
    [InlineData(ResolutionStrategy.PullCameraForward)]
    [InlineData(ResolutionStrategy.PreserveCameraHeight)]
    [InlineData(ResolutionStrategy.PreserveCameraDistance)]
    public void StrategiesPullForwardAndWalkWithinTheirLimits(ResolutionStrategy strategy)
    {
        var start = new Vector3(0, 4, -10);
        PlaceCamera(start);
        // A low wall: a camera that walks up along it sees the target again over its top.
        var wall = new Entity("Low wall");
        wall.Transform.Position = new Vector3(0, 1, -5.1f);
        wall.Add<BoxCollider>().Size = new Vector3(20, 6, 0.2f);
        _avoider.m_Strategy = strategy;
        _avoider.m_CameraRadius = 0f;
        Frames(1);

        var p = Position;
        var line = Vector3.Normalize(start);
        switch (strategy)
        {
            case ResolutionStrategy.PullCameraForward:
                // On the line of sight, in front of the wall.
                Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(p), line).Length(), 4);
                Assert.True(p.Z > -5f);
                break;
            case ResolutionStrategy.PreserveCameraHeight:
                Assert.True(p.Y <= start.Y + 1e-3f, $"crossed the height plane: {p}");
                // Pulled forward to y 2 on the line of sight, it walks up the wall to the plane and stops there.
                Assert.Equal(start.Y, p.Y, 3);
                break;
            case ResolutionStrategy.PreserveCameraDistance:
                Assert.True(p.Length() <= start.Length() + 1e-3f, $"went beyond the initial distance: {p}");
                Assert.True(p.Y > 4f, $"did not walk over the wall: {p}");
                break;
        }
        Assert.False(_avoider.IsTargetObscured(_camera));
    }

    [Theory]
    [InlineData(10f, 1.2f)]
    [InlineData(5f, 1.0f)]
    [InlineData(7.5f, 1.1f)]
    [InlineData(40f, 1.0f)]
    [InlineData(25f, 1.1f)]
    public void TheShotIsRatedBestAtTheOptimalDistance(float distance, float score)
    {
        PlaceCamera(new Vector3(0, 0, -distance));
        _avoider.m_OptimalTargetDistance = 10f;
        Frames(1);
        Assert.Equal(score, _camera.State.ShotScore, 4);
    }

    [Fact]
    public void AnObscuredDisplacedShotScoresSixteenHundredths()
    {
        // The camera keeps looking away from its target while a wall hides it.
        _camera.Entity.Get<AimAtTarget>()!.Enabled = false;
        _camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI);
        Wall(-5f);
        Frames(1);
        Assert.True(_avoider.IsTargetObscured(_camera));
        Assert.True(_avoider.CameraWasDisplaced(_camera));
        Assert.Equal(0.16f, _camera.State.ShotScore, 4);
    }

    [Fact]
    public void ATaggedObstacleNeitherBlocksNorPushes()
    {
        _avoider.m_IgnoreTag = "SeeThrough";
        Wall(-5f, tag: "SeeThrough");
        PlaceCamera(new Vector3(0, 0, -5.05f));
        Frames(1);
        Assert.Equal(new Vector3(0, 0, -5.05f), Position, new Vector3Comparer(1e-5f));
        Assert.False(_avoider.IsTargetObscured(_camera));
        Assert.False(_avoider.CameraWasDisplaced(_camera));
    }

    [Fact]
    public void TransparentLayersDoNotPullTheCameraButKeepItsRadius()
    {
        _avoider.m_CollideAgainst = 1 | (1 << 3);
        _avoider.m_TransparentLayers = 1 << 3;
        Wall(-5f, layer: 3);
        Frames(1);
        Assert.Equal(-10f, Position.Z, 4);
        Assert.False(_avoider.IsTargetObscured(_camera));

        // Touching the glass from behind, the camera moves to the target's side of it and keeps its radius off it.
        PlaceCamera(new Vector3(0, 0, -5.25f));
        Frames(1);
        Assert.Equal(-4.9f, Position.Z, 4);
    }

    [Fact]
    public void DampingEasesTheCameraOutAfterTheOcclusionEnds()
    {
        _avoider.m_Strategy = ResolutionStrategy.PullCameraForward;
        _avoider.m_CameraRadius = 0f;
        _avoider.m_Damping = 1f;
        var wall = Wall(-5f);
        Frames(1);
        Assert.Equal(-4.99f, Position.Z, 3);
        wall.SetActive(false);
        Frames(60);
        // After the damp time 99 % of the way back is covered.
        Assert.Equal(-10f + 0.01f * 5.01f, Position.Z, 2);
        Assert.True(Position.Z > -10f);
    }

    [Theory]
    // A walk 0.05 degrees off the height plane takes half a step, 0.2 degrees off a whole one; by distance the plane
    // does not limit it; a walk away from the plane never reaches it.
    [InlineData(ResolutionStrategy.PreserveCameraHeight, 0.05f, 4f)]
    [InlineData(ResolutionStrategy.PreserveCameraHeight, 0.2f, 8f)]
    [InlineData(ResolutionStrategy.PreserveCameraDistance, 0.05f, 8f)]
    [InlineData(ResolutionStrategy.PreserveCameraHeight, -10f, 0f)]
    public void WalkingAlmostParallelToTheHeightPlaneTakesShorterSteps(ResolutionStrategy strategy, float degreesUp, float step)
    {
        _avoider.m_Strategy = strategy;
        float up = degreesUp * MathF.PI / 180f;
        var ray = new Ray(new Vector3(0, -1, 0), new Vector3(MathF.Cos(up), MathF.Sin(up), 0));
        var plane = new CameraObstacleCollider.HeightPlane(Vector3.AxisY, Vector3.Zero);
        // The target is 2 from the ray's start and the wanted distance 10, so 8 is left to walk.
        float distance = _avoider.GetPushBackDistance(ray, plane, 10f, new Vector3(-2, -1, 0));
        Assert.Equal(step, distance, 3);
    }

    [Fact]
    public void SettingsStayInTheirRangesAndTheMaxDampTimeIsTheLongest()
    {
        _avoider.m_MinimumDistanceFromTarget = 0f;
        _avoider.m_CameraRadius = -1f;
        _avoider.m_DistanceLimit = -3f;
        _avoider.m_Damping = 0.5f;
        _avoider.m_SmoothingTime = 2f;
        Assert.Equal(0.01f, _avoider.m_MinimumDistanceFromTarget);
        Assert.Equal(0f, _avoider.m_CameraRadius);
        Assert.Equal(0f, _avoider.m_DistanceLimit);
        Assert.Equal(2f, _avoider.GetMaxDampTime());
        Assert.Empty(_avoider.DebugPaths);
    }

    sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 v) => 0;
    }
}
