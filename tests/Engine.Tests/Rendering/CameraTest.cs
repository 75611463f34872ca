/*
 * Checks how a Camera maps between world, screen and clip space, how it measures its viewport, and
 * when it refuses bad lens values. The constructor sets a screen of 200 x 100 pixels, on which the
 * pixel values rest wherever no target texture is set. MakeCamera gives perspective and
 * orthographic cameras the same simple lens, so many tests run on both. An unmoved camera sits at
 * the origin and looks along +z, and the Z of a screen point is its depth along the view.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class CameraTest : IDisposable
{
    readonly World _world = new();

    public CameraTest() => _world.Input.ScreenSize = new Vector2(200, 100);

    public void Dispose() => _world.Dispose();

    Camera MakeCamera(bool orthographic, Rect viewport)
    {
        var camera = new Entity("camera").Add<Camera>();
        camera.Orthographic = orthographic;
        camera.Viewport = viewport;
        // Half of 90 degrees has a tangent of 1, so the visible half height equals the depth,
        // which keeps the expected pixels easy to work out.
        camera.FieldOfView = 90;
        camera.OrthographicSize = 5;
        return camera;
    }

    /// <summary>
    /// The last two viewports cover part of the screen: pixels 100 to 200 by 50 to 100, and 50 to
    /// 150 by 0 to 100. The second has an aspect of 1 instead of 2, so code that used the whole
    /// screen's aspect would fail.
    /// </summary>
    public static TheoryData<bool, Rect> Projections => new()
    {
        { false, new Rect(0, 0, 1, 1) },
        { true, new Rect(0, 0, 1, 1) },
        { false, new Rect(0.5f, 0.5f, 0.5f, 0.5f) },
        { true, new Rect(0.25f, 0, 0.5f, 1) },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void Screen_points_round_trip_through_a_moved_and_turned_camera(bool orthographic, Rect viewport)
    {
        var camera = MakeCamera(orthographic, viewport);
        camera.Transform.Position = new Vector3(3, -2, 7);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f);
        // Some points lie outside the smaller viewports, such as (10, 20) for the upper right
        // quarter, so the mapping must extend past the edges and not clamp.
        foreach (var screen in new[] { new Vector3(10, 20, 5), new Vector3(150, 80, 0.5f), new Vector3(199, 1, 40) })
        {
            var world = camera.ScreenToWorldPoint(screen);
            var back = camera.WorldToScreenPoint(world);
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.Equal(screen.Z, back.Z, 3);
        }
    }

    [Theory]
    [MemberData(nameof(Projections))]
    public void The_view_axis_meets_the_viewport_centre_and_the_origin_is_bottom_left(bool orthographic, Rect viewport)
    {
        var camera = MakeCamera(orthographic, viewport);
        var rect = camera.PixelRect;
        var centre = camera.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(rect.Center.X, centre.X, 3);
        Assert.Equal(rect.Center.Y, centre.Y, 3);
        Assert.Equal(10, centre.Z, 4);
        var upRight = camera.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(upRight.X > centre.X && upRight.Y > centre.Y, $"a point up and right of the axis landed at {upRight}");
    }

    [Fact]
    public void Perspective_and_orthographic_scale_as_their_lenses_say()
    {
        // 200 x 100 pixels, aspect 2. A 90 degree lens sees ±z vertically at depth z, so ±2z horizontally.
        var perspective = MakeCamera(false, new Rect(0, 0, 1, 1));
        // At depth 2 the half width is 4, so x = 2 lies halfway to the right edge: 100 + 100 * 2/4
        // = 150.
        AssertNear(new Vector3(150, 50, 2), perspective.WorldToScreenPoint(new Vector3(2, 0, 2)));
        // At depth 4 the half height is 4, so y = 2 gives 50 + 50 * 2/4 = 75.
        AssertNear(new Vector3(100, 75, 4), perspective.WorldToScreenPoint(new Vector3(0, 2, 4)));
        // Size 5 sees ±5 vertically and ±10 horizontally at any depth.
        var orthographic = MakeCamera(true, new Rect(0, 0, 1, 1));
        AssertNear(new Vector3(150, 50, 30), orthographic.WorldToScreenPoint(new Vector3(5, 0, 30)));
        // The point is half of 5 below the axis, which gives 50 - 50 * 2.5/5 = 25.
        AssertNear(new Vector3(100, 25, 1), orthographic.WorldToScreenPoint(new Vector3(0, -2.5f, 1)));
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Projection_puts_the_near_plane_at_depth_0_and_the_far_plane_at_1(bool orthographic)
    {
        var camera = MakeCamera(orthographic, new Rect(0, 0, 1, 1));
        camera.NearClip = 0.5f;
        camera.FarClip = 50f;
        // Moving and turning the camera brings the view part of the matrix into the check, not
        // just the projection.
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1.2f, 0.1f, 0);
        foreach (var (distance, depth) in new[] { (0.5f, 0f), (50f, 1f) })
        {
            var world = camera.Transform.Position + camera.Transform.Forward * distance;
            var clip = Vector4.Transform(new Vector4(world, 1), camera.ViewProjectionMatrix);
            // Depth is read after dividing by W, which the perspective projection needs.
            Assert.Equal(depth, clip.Z / clip.W, 4);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_through_a_screen_point_starts_on_the_near_plane_and_passes_its_world_points(bool orthographic)
    {
        var camera = MakeCamera(orthographic, new Rect(0, 0, 1, 1));
        // A quarter turn about y carries the view direction from +z to +x, so the near plane's
        // distance shows up in the ray's X.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI / 2);
        var centre = camera.ScreenPointToRay(new Vector2(100, 50));
        Assert.Equal(1, centre.Direction.X, 4);
        Assert.Equal(camera.NearClip, centre.Origin.X, 4);

        var point = new Vector2(30, 70);
        var ray = camera.ScreenPointToRay(point);
        var far = camera.ScreenToWorldPoint(new Vector3(point, 20));
        var toFar = far - ray.Origin;
        // The dot product of two unit vectors is 1 only when they point the same way, so the world
        // point lies on the ray ahead of its origin.
        Assert.Equal(1, Vector3.Dot(Vector3.Normalize(toFar), ray.Direction), 4);
    }

    [Fact]
    public void A_camera_with_a_target_texture_measures_that_texture()
    {
        var camera = MakeCamera(false, new Rect(0, 0, 0.5f, 1));
        camera.TargetTexture = new RenderTexture(64, 32);
        // Half of 64 by all of 32 gives 32 x 32. The screen would give 100 x 100 with the same
        // aspect of 1, so this check is the one that tells them apart.
        Assert.Equal(new Rect(0, 0, 32, 32), camera.PixelRect);
        Assert.Equal(1f, camera.Aspect);
    }

    [Fact]
    public void Bad_lens_values_are_refused_with_the_value()
    {
        var camera = MakeCamera(false, new Rect(0, 0, 1, 1));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180);
        Assert.Contains("180", e.Message);
        // Each clip value is accepted alone, and the pair is judged only when the matrix is read,
        // so the two can be set in either order.
        camera.NearClip = 10;
        camera.FarClip = 5;
        var far = Assert.Throws<InvalidOperationException>(() => camera.ProjectionMatrix);
        Assert.Contains("far clip 5", far.Message);
        // A viewport of zero width can also be set, and is refused once a point has to be mapped
        // through it.
        camera.Viewport = new Rect(0.5f, 0, 0, 1);
        Assert.Throws<InvalidOperationException>(() => camera.WorldToScreenPoint(Vector3.One));
    }

    [Fact]
    public void Copying_a_camera_takes_its_whole_look()
    {
        var source = MakeCamera(true, new Rect(0.1f, 0.2f, 0.3f, 0.4f));
        source.BackgroundColor = Color.Red;
        source.SortMode = TransparencySortMode.Orthographic;
        source.CullingMask = 1 << 5;
        source.ClearMode = CameraClear.DepthOnly;
        var copy = new Entity("copy").Add<Camera>();
        copy.CopyFrom(source);
        // One tuple compares seven settings, the last being the size of 5 from MakeCamera. A
        // further setting that CopyFrom should carry has to be added to both tuples to be covered.
        Assert.Equal((true, source.Viewport, Color.Red, TransparencySortMode.Orthographic, 1 << 5, CameraClear.DepthOnly, 5f),
            (copy.Orthographic, copy.Viewport, copy.BackgroundColor, copy.SortMode, copy.CullingMask, copy.ClearMode, copy.OrthographicSize));
    }
}
