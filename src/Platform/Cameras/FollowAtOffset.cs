using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// A body that keeps the camera at a fixed offset from its follow target. With damping, the camera trails the
/// target's movement along the offset's axes; turns of the target (in <see cref="OffsetSpace.Target"/>) are
/// followed at once and reported as the state's undamped turn. Without a follow target it leaves the camera be.
/// </summary>
public sealed class FollowAtOffset : CameraBody
{
    Vector3 _damping;
    Vector3 _trackedPoint;
    Quaternion _lastFrame = Quaternion.Identity;
    bool _tracking;

    /// <summary>Where the camera sits relative to the target, in <see cref="Space"/>.</summary>
    public Vector3 Offset { get; set; } = new(0f, 2f, -8f);

    /// <summary>The axes <see cref="Offset"/> and <see cref="Damping"/> are measured along.</summary>
    public OffsetSpace Space { get; set; }

    /// <summary>Seconds, per axis of <see cref="Space"/>, to catch up 99 % of the target's movement; zero follows rigidly.</summary>
    public Vector3 Damping
    {
        get => _damping;
        set => _damping = value is { X: >= 0f, Y: >= 0f, Z: >= 0f } && float.IsFinite(value.X + value.Y + value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, $"damping of {this} must be zero or positive seconds on each axis");
    }

    /// <summary>Places the camera at the offset from its follow target, trailing it by the damping.</summary>
    protected internal override void Move(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        var target = camera.FollowTarget;
        if (target is null || !target.Entity.IsAlive)
            return;
        var targetPosition = target.Position;
        var frame = Space == OffsetSpace.Target ? target.Rotation : Quaternion.Identity;
        if (deltaTime < 0f || !_tracking)
        {
            _trackedPoint = targetPosition;
        }
        else
        {
            // The lag is damped along the offset's own axes, so a target-relative camera trails in its forward, up and side.
            var lag = Vector3.Transform(targetPosition - _trackedPoint, Quaternion.Inverse(frame));
            _trackedPoint += Vector3.Transform(CameraDamping.Damp(lag, _damping, deltaTime), frame);
            state.UndampedTurn = Quaternion.Normalize(frame * Quaternion.Inverse(_lastFrame));
        }
        _lastFrame = frame;
        _tracking = true;
        state.BasePosition = _trackedPoint + Vector3.Transform(Offset, frame);
    }

    /// <summary>Starts tracking afresh, so the first frame after enabling does not trail from where it was.</summary>
    protected override void OnEnable() => _tracking = false;
}
