using System.Numerics;
using Engine;

namespace Platform.Cameras;

/// <summary>
/// What one virtual camera shows on one frame. The stages set the base pose; extensions add shifts to it rather
/// than overwrite it, so the base stays what the stages chose and the shifts stay undone on the next frame.
/// </summary>
[ScriptVisible]
public struct CameraState
{
    /// <summary>Where the body stage put the camera, in world space.</summary>
    public Vector3 BasePosition;

    /// <summary>The sum of the position corrections extensions added this frame.</summary>
    public Vector3 PositionShift;

    /// <summary>How the aim stage turned the camera (forward is +z), in world space.</summary>
    public Quaternion BaseRotation;

    /// <summary>The corrections extensions added to the rotation, in the camera's own axes.</summary>
    public Quaternion RotationShift;

    /// <summary>The world point the camera aims at; meaningful only with <see cref="HasAimTarget"/>.</summary>
    public Vector3 AimPoint;

    /// <summary>True when the camera has an aim target this frame.</summary>
    public bool HasAimTarget;

    /// <summary>The world's up direction for this camera (unit length).</summary>
    public Vector3 Up;

    /// <summary>The lens; its aspect is that of the camera the brain drives.</summary>
    public CameraLens Lens;

    /// <summary>
    /// A turn the body gave the camera this frame without damping (it swung round with its target): values that
    /// an extension damps from frame to frame should turn by it too. Identity when the body made none.
    /// </summary>
    public Quaternion UndampedTurn;

    /// <summary>How good the shot is, 1 being neutral; extensions scale it.</summary>
    public float ShotScore;

    /// <summary>The position with the extensions' corrections.</summary>
    public readonly Vector3 Position => BasePosition + PositionShift;

    /// <summary>The rotation with the extensions' corrections.</summary>
    public readonly Quaternion Rotation => Quaternion.Normalize(BaseRotation * RotationShift);

    /// <summary>A state at a pose with no corrections, no aim target and a neutral score.</summary>
    internal static CameraState At(Vector3 position, Quaternion rotation, Vector3 up, in CameraLens lens) => new()
    {
        BasePosition = position,
        BaseRotation = rotation,
        RotationShift = Quaternion.Identity,
        Up = up,
        Lens = lens,
        UndampedTurn = Quaternion.Identity,
        ShotScore = 1f,
    };

    /// <summary>The state part way from <paramref name="a"/> to <paramref name="b"/>, with the corrections folded into the base pose.</summary>
    internal static CameraState Blend(in CameraState a, in CameraState b, float t)
    {
        var state = At(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t),
            BlendUp(a.Up, b.Up, t), CameraLens.Lerp(a.Lens, b.Lens, t));
        state.ShotScore = float.Lerp(a.ShotScore, b.ShotScore, t);
        state.HasAimTarget = a.HasAimTarget || b.HasAimTarget;
        state.AimPoint = (a.HasAimTarget, b.HasAimTarget) switch
        {
            (true, true) => Vector3.Lerp(a.AimPoint, b.AimPoint, t),
            (true, false) => a.AimPoint,
            (false, true) => b.AimPoint,
            _ => Vector3.Zero,
        };
        return state;
    }

    static Vector3 BlendUp(Vector3 a, Vector3 b, float t)
    {
        var up = Vector3.Lerp(a, b, t);
        return up.LengthSquared() > 1e-12f ? Vector3.Normalize(up) : b;
    }
}
