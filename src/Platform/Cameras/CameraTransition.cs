using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// A blend in progress towards the brain's current camera. It blends from a camera that keeps updating while it
/// stays active, or from a fixed state: the last state of a camera that went off, or the mixed picture of a blend
/// that was cut short by another switch.
/// </summary>
internal sealed class CameraTransition
{
    readonly VirtualCamera? _fromCamera;
    readonly CameraBlend _blend;
    CameraState _fromState;
    float _elapsed;

    public CameraTransition(VirtualCamera? fromCamera, CameraState fromState, CameraBlend blend)
    {
        _fromCamera = fromCamera;
        _fromState = fromState;
        _blend = blend;
    }

    /// <summary>The weight of the current camera, 0 to 1.</summary>
    public float Weight => _blend.WeightAt(_elapsed);

    // Frame deltas summed in floats may fall a hair short of the duration.
    public bool IsDone => _elapsed >= _blend.Duration - 1e-5f;

    public void Advance(float deltaTime) => _elapsed += deltaTime;

    /// <summary>This frame's state of the side blended from.</summary>
    public CameraState From(Vector3 up, float aspect, float deltaTime, long frame)
    {
        if (_fromCamera is { IsActiveAndEnabled: true })
        {
            _fromCamera.UpdateState(up, aspect, deltaTime, frame);
            _fromState = _fromCamera.State;
        }
        return _fromState;
    }
}
