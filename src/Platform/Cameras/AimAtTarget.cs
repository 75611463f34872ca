using Engine;

namespace Platform.Cameras;

/// <summary>
/// An aim that turns the camera to face its aim target from where the body and its extensions put it, with the
/// state's up as up. Without an aim target it leaves the rotation be.
/// </summary>
public sealed class AimAtTarget : CameraAim
{
    /// <summary>Turns the state to look at the aim target, keeping the state's up.</summary>
    protected internal override void Orient(VirtualCamera camera, ref CameraState state, float deltaTime)
    {
        if (!state.HasAimTarget)
            return;
        var forward = state.AimPoint - state.Position;
        if (forward.LengthSquared() < 1e-8f)
            return;
        state.BaseRotation = Transform.LookRotation(forward, state.Up);
    }
}
