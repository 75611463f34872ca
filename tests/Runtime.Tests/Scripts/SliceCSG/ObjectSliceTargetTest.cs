using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Platform.MeshKits;
using Runtime.Tests.Base.Managers;

namespace Runtime.Tests.Scripts.SliceCSG;

/// <summary>Cutting a traced shape out of a target: the remaining piece and the cut-out one, and the cut-out piece falling away.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class ObjectSliceTargetTest : IDisposable
{
    readonly SliceRig _rig = new();
    readonly Entity _table = new("Table");
    readonly ObjectSliceTarget _target;
    readonly ObjectSliceBrush _brush;

    public ObjectSliceTargetTest()
    {
        _table.Transform.Position = new Vector3(0, 1, 0);
        // A board 4 × 0.5 × 4 whose top is at y = 1.25 in the world.
        var board = SliceRig.Shape("Board", MeshShapes.Cube(), new Vector3(0, 1, 0), new Vector3(4, 0.5f, 4));
        board.Transform.SetParent(_table.Transform);
        _target = board.Add<ObjectSliceTarget>();
        _target.m_epsilon = 2e-5f;
        _brush = new Entity("Brush").Add<ObjectSliceBrush>();
        _target.m_brush = _brush.Entity;
        _rig.Frames(1);
    }

    public void Dispose() => _rig.Dispose();

    // A square traced on the board's top, the way the turn test takes as clockwise, pushed down through the board.
    void TraceSquare(float x, float size)
    {
        var points = TriangulationTest.Square.Select(p => new Vector3(x, 1.25f, 0) + p * size).ToList();
        _brush.create_brush_mesh(points, ObjectSliceBrush.dirtype.down);
    }

    [Fact]
    public void ATracedSquareLeavesTheBoardWithAHoleAndACutOutPiece()
    {
        Assert.Equal(2e-5f, CsgOperation.GlobalTolerance);
        Assert.Same(_target.Entity, _target.m_target);
        TraceSquare(0, 1);

        _target.start_slice();

        var main = _target.get_csg_remain()!;
        var crop = _target.get_csg_crop()!;
        Assert.Equal(("main", "crop"), (main.Name, crop.Name));
        Assert.Same(_table.Transform, main.Transform.Parent);
        Assert.Same(_table.Transform, crop.Transform.Parent);
        Assert.Equal(_target.Transform.Position, main.Transform.Position);
        // The brush's bottom lies in the board's top: 8 less the 1 × 1 × 0.5 hole, which is the piece cut out.
        Assert.Equal(7.5, SliceRig.Volume(main), 4);
        Assert.Equal(0.5, SliceRig.Volume(crop), 4);
        Assert.Equal(0, SliceRig.OpenEdges(main.Get<MeshRenderer>()!.Mesh!));
        Assert.Equal(0, SliceRig.OpenEdges(crop.Get<MeshRenderer>()!.Mesh!));
        Assert.False(_target.Entity.Get<MeshRenderer>()!.Enabled, "the whole board is still drawn");
        Assert.False(_brush.Entity.Get<MeshRenderer>()!.Enabled, "the brush is still drawn");
    }

    [Fact]
    public void TheOperationsAreMadeOnceAndCutWithTheCurrentBrush()
    {
        Assert.Null(_target.m_csg_remain);
        TraceSquare(0, 1);
        _target.slice();
        var (subtract, intersect) = (_target.m_csg_remain!, _target.m_csg_crop!);
        Assert.Equal((CsgOperationType.Subtract, CsgOperationType.Intersect), (subtract.Operation, intersect.Operation));
        Assert.True(subtract.HideInputs && subtract.KeepSubmeshes && !subtract.UseCustomMaterial);

        TraceSquare(-1.5f, 0.5f);
        _target.slice();

        Assert.Same(subtract, _target.m_csg_remain);
        Assert.Same(intersect, _target.m_csg_crop);
        Assert.Equal(0.125, SliceRig.Volume(_target.m_crop_obj!), 4);
    }

    [Fact]
    public void WithoutABrushNothingIsCut()
    {
        _target.m_brush = null;
        _target.slice();
        Assert.Null(_target.get_csg_remain());
        Assert.Null(_target.m_csg_remain);
    }

    [Fact]
    public void TheCutOutPieceFallsAndIsSwitchedOffBelowMinusFive()
    {
        TraceSquare(0, 1);
        _target.slice();
        var crop = _target.get_csg_crop()!;
        var dropping = crop.Add<ObjectSliceCrop>();

        _rig.Frames(1);
        var body = crop.Get<RigidBody>()!;
        Assert.True(body.UseGravity && !body.IsKinematic && dropping.Dropping);
        Assert.True(crop.Get<MeshCollider>()!.Convex);
        float start = crop.Transform.Position.Y;
        _rig.Frames(10);
        Assert.True(crop.Transform.Position.Y < start, "the piece does not fall");

        // From 1 m up a fall to y = -5 takes a little over a second.
        _rig.Frames(100);
        Assert.False(crop.ActiveSelf);
        Assert.False(body.UseGravity);
        Assert.False(dropping.Dropping);
    }
}
