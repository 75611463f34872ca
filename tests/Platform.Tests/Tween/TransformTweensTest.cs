/*
 * Runs the tweens that act on a Transform inside a small world and checks the pose after chosen
 * frames. The constructor builds a parent at x = 10 with scale 2 and a child under it, so world
 * and local values differ and a mix-up of the two spaces shows. Time passes only through
 * _world.Frame, and log messages are gathered in _log so that a test can require silence.
 */
using System.Numerics;
using Engine;
using Platform.Tween;

namespace Platform.Tests.Tween;

public sealed class TransformTweensTest : IDisposable
{
    readonly World _world = new();
    readonly List<string> _log = new();
    readonly Transform _parent;
    readonly Transform _child;

    public TransformTweensTest()
    {
        _world.Log.AddSink((severity, message) => _log.Add($"{severity}: {message}"));
        _parent = new Entity("parent").Transform;
        _parent.Position = new Vector3(10, 0, 0);
        _parent.LocalScale = new Vector3(2);
        // With keepWorldPose false the child keeps its local zero position and so starts at the
        // parent's place, world x = 10.
        _child = new Entity("child").Transform;
        _child.SetParent(_parent, keepWorldPose: false);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void PositionTweensMoveInWorldOrParentSpace()
    {
        // World x goes from 10 to 14, so it is 12 half way. At the end the local x is (14 - 10) /
        // 2 = 2, which is where the next tween starts.
        _child.MovePosition(new Vector3(14, 0, 0), 1).WithEasing(Easing.Linear);
        _world.Frame(0.5f);
        AssertNear(new Vector3(12, 0, 0), _child.Position);
        _world.Frame(0.5f);
        AssertNear(new Vector3(14, 0, 0), _child.Position);

        _child.MoveLocalPosition(Vector3.Zero, 1).WithEasing(Easing.Linear);
        _world.Frame(0.5f);
        AssertNear(new Vector3(1, 0, 0), _child.LocalPosition);
        AssertNear(new Vector3(12, 0, 0), _child.Position);
    }

    [Fact]
    public void ScaleAndRotationTweensReachTheirEnds()
    {
        _child.ScaleTo(3, 1).WithEasing(Easing.Linear);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        _parent.RotateLocalTo(quarter, 1).WithEasing(Easing.Linear);
        // Half way the child's local scale is 2, and the parent's scale of 2 doubles it to 4 in
        // the world.
        _world.Frame(0.5f);
        AssertNear(new Vector3(2), _child.LocalScale);
        AssertNear(new Vector3(4), _child.WorldScale);
        _world.Frame(0.5f);
        Assert.Equal(new Vector3(3), _child.LocalScale);

        _child.RotateTo(Quaternion.Identity, 1).WithEasing(Easing.Linear);
        _world.Frame(1);
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, _child.Rotation)) > 0.99999f, $"world rotation is {_child.Rotation}");
        // With the parent turned by a quarter, a world rotation of identity needs the inverse
        // quarter as local rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Conjugate(quarter), _child.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void AnArcRisesByItsHeightHalfWayAndLandsOnItsEnd()
    {
        var ball = new Entity("ball").Transform;
        ball.Position = new Vector3(0, 1, 0);
        ball.MoveAlongArc(new Vector3(4, 3, 0), 2, 1).WithEasing(Easing.Linear);
        _world.Frame(0.25f);
        // The straight line gives y = 1.5 after a quarter of the way, and the arc adds 4 * 2 *
        // 0.25 * 0.75 = 1.5. Half way it adds the full height of 2.
        AssertNear(new Vector3(1, 1.5f + 1.5f, 0), ball.Position);
        _world.Frame(0.25f);
        AssertNear(new Vector3(2, 2 + 2, 0), ball.Position);
        _world.Frame(0.5f);
        Assert.Equal(new Vector3(4, 3, 0), ball.Position);
    }

    [Fact]
    public void StopAllOfATransformStopsItsTweensAndAnObjectDestroyedMidTweenIsLeftAlone()
    {
        var moving = _child.MovePosition(Vector3.Zero, 1);
        var scaling = _child.ScaleTo(5, 1);
        var parentScaling = _parent.ScaleTo(1, 1);
        _world.Frame(0.25f);
        Tweens.StopAll(_child);
        Assert.False(moving.IsRunning || scaling.IsRunning);
        Assert.True(parentScaling.IsRunning);

        _child.ScaleTo(5, 1);
        _world.Frame(0.25f);
        EngineObject.Destroy(_child.Entity);
        _world.Frame(0.25f);
        // Read after the frame in which the entity was destroyed, because the tween may still move
        // the scale there.
        var scaleAtDeath = _child.LocalScale;
        // The long frame also carries the parent's one-second tween past its end, which the count
        // of 0 below needs.
        _world.Frame(1);

        Assert.Equal(scaleAtDeath, _child.LocalScale);
        Assert.Empty(_log);
        Assert.Equal(0, Tweens.RunningCount);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
