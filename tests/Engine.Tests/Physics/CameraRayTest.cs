/*
 * Checks that CameraRay.FromScreenPoint turns a screen point into a world ray starting on the near
 * plane. The tests share one camera and two projections and compare with angles and points worked
 * out by hand; one sends a projected point back through a physics scene. Screen y grows upward,
 * from the bottom of the viewport.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

public sealed class CameraRayTest
{
    // A camera at z = 10 looking down -z, y up.
    private static readonly Matrix4x4 View = Matrix4x4.CreateLookAt(new Vector3(0f, 0f, 10f), Vector3.Zero, Vector3.AxisY);
    private static readonly Matrix4x4 Perspective = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 2f, 0.5f, 100f);
    private static readonly Matrix4x4 Orthographic = Matrix4x4.CreateOrthographic(20f, 10f, 0.5f, 100f);

    [Theory]
    [InlineData(0f, 0f, 100f, 50f, 0f, 0f)]
    [InlineData(0f, 0f, 100f, 100f, 0f, 30f)]
    [InlineData(0f, 0f, 100f, 0f, 0f, -30f)]
    [InlineData(0f, 0f, 0f, 50f, -1f, 0f)]
    [InlineData(50f, 20f, 150f, 70f, 0f, 0f)]
    [InlineData(50f, 20f, 250f, 120f, 1f, 30f)]
    public void PerspectiveRayLeavesTheNearPlaneAtTheScreenPointsAngle(float viewX, float viewY, float x, float y, float horizontalSign, float verticalDegrees)
    {
        // The point counts from the viewport's corner: (250, 120) in a view at (50, 20) is (200,
        // 100) inside it, the top right corner.
        Ray ray = CameraRay.FromScreenPoint(View, Perspective, new Rect(viewX, viewY, 200f, 100f), new Vector2(x, y));

        // Each angle sets one axis against the forward depth -Z, so a sideways tilt leaves the
        // vertical angle alone.
        float vertical = MathF.Atan2(ray.Direction.Y, -ray.Direction.Z) * 180f / MathF.PI;
        float horizontal = MathF.Atan2(ray.Direction.X, -ray.Direction.Z);
        Assert.Equal(verticalDegrees, vertical, 3);
        // Half the width sees atan(tan(30 degrees) * aspect 2) to the side.
        Assert.Equal(horizontalSign * MathF.Atan(MathF.Tan(MathF.PI / 6f) * 2f), horizontal, 4);
        // Camera z 10 less the near distance 0.5.
        Assert.Equal(9.5f, ray.Origin.Z, 4);
    }

    [Theory]
    [InlineData(100f, 50f, 0f, 0f)]
    [InlineData(200f, 100f, 10f, 5f)]
    [InlineData(0f, 25f, -10f, -2.5f)]
    public void OrthographicRaysAreParallelFromTheNearPlane(float x, float y, float worldX, float worldY)
    {
        // A pixel covers 0.1 units, so (0, 25), 100 left of and 25 below the middle, gives (-10,
        // -2.5).
        Ray ray = CameraRay.FromScreenPoint(View, Orthographic, new Rect(0f, 0f, 200f, 100f), new Vector2(x, y));

        RaycastTest.AssertClose(new Vector3(worldX, worldY, 9.5f), ray.Origin);
        RaycastTest.AssertClose(-Vector3.UnitZ, ray.Direction);
    }

    [Fact]
    public void ARayThroughAnObjectOnScreenHitsIt()
    {
        using var scene = new PhysicsScene();
        var box = scene.Add<BoxCollider>(new Vector3(4f, -2f, 0f));
        // Project the box's centre to the screen, then cast back through that pixel.
        var viewport = new Rect(0f, 0f, 640f, 480f);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 640f / 480f, 0.1f, 50f);
        var clip = Vector4.Transform(new Vector4(4f, -2f, 0f, 1f), View * projection);
        // Clip x and y run from -1 to 1 after the division by W; the pixel comes out near (496,
        // 152).
        var pixel = new Vector2((clip.X / clip.W + 1f) / 2f * 640f, (clip.Y / clip.W + 1f) / 2f * 480f);

        Assert.True(scene.Physics.Raycast(CameraRay.FromScreenPoint(View, projection, viewport, pixel), out RayHit hit, 100000f));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void AnEmptyViewportIsRefused()
    {
        var error = Assert.Throws<ArgumentException>(() => CameraRay.FromScreenPoint(View, Perspective, new Rect(0f, 0f, 0f, 100f), Vector2.Zero));
        Assert.Contains("0 x 100", error.Message, StringComparison.Ordinal);
    }
}
