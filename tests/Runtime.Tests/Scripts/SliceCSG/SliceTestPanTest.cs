using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Scripts.SliceCSG;

/// <summary>The test tracer: a shape traced with the mouse on a board is cut out of it.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class SliceTestPanTest : IDisposable
{
    readonly SliceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ATracedLoopIsCutOutOfTheBoardWithEveryThirdPoint()
    {
        // A board leaning back at 60 degrees, facing a camera that looks along +z; traced points vary in y and z,
        // so the brush's caps (cut about x, tested from above) have triangles.
        var camera = new Entity("Camera").Add<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -6);
        var board = SliceRig.Shape("Board", MeshShapes.Cube(), Vector3.Zero, new Vector3(4, 4, 0.2f));
        board.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 3);
        board.Add<BoxCollider>();
        var target = board.Add<ObjectSliceTarget>();
        target.m_brush = new Entity("Brush");
        target.m_brush.Add<ObjectSliceBrush>();
        var pan = new Entity("Pan").Add<SliceTestPan>();
        pan.Entity.Add<LineRenderer>();
        pan.m_camera = camera;
        pan.m_target = target;
        var input = _rig.World.Input;
        _rig.Frames(1);

        // A square loop around the screen's centre, one point per frame, listed clockwise on the screen.
        var centre = input.ScreenSize / 2;
        var loop = new List<Vector2>();
        for (int i = 0; i < 24; i++)
        {
            float t = i / 24f * 4;
            int side = (int)t;
            float f = t - side;
            var corners = new[] { new Vector2(-60, -60), new Vector2(-60, 60), new Vector2(60, 60), new Vector2(60, -60) };
            loop.Add(centre + Vector2.Lerp(corners[side], corners[(side + 1) % 4], f));
        }
        input.SetMousePosition(loop[0]);
        input.PressMouse(0);
        foreach (var point in loop)
        {
            input.SetMousePosition(point);
            _rig.Frames(1);
            Assert.True(pan.tracing);
        }
        Assert.Equal(24, pan.m_points.Count);
        Assert.Equal(24, pan.Entity.Get<LineRenderer>()!.PointCount);
        input.ReleaseMouse(0);
        _rig.Frames(1);

        Assert.False(pan.tracing);
        var main = target.get_csg_remain()!;
        var crop = target.get_csg_crop()!;
        double whole = 4 * 4 * 0.2;
        Assert.Equal(whole, SliceRig.Volume(main) + SliceRig.Volume(crop), 3);
        Assert.True(SliceRig.Volume(crop) > 0.05, $"the piece cut out has volume {SliceRig.Volume(crop)}");
        // Every third of the 24 points: a brush of 8 sides.
        Assert.Equal(5 * 8, target.m_brush.Get<MeshRenderer>()!.Mesh!.VertexCount);
    }
}
