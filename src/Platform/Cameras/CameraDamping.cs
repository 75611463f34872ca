using System.Numerics;

namespace Platform.Cameras;

/// <summary>
/// The damping that bodies and extensions share: of a remaining distance, the part to cover this frame so that
/// 99 % of it is covered after the damp time. Callers place the camera outright when the delta is negative
/// (no previous frame); a delta near zero covers nothing, so a frozen clock holds damped values where they are.
/// </summary>
public static class CameraDamping
{
    const float Epsilon = 0.0001f;

    // ln(0.01): after the damp time, 1 % of the distance is left.
    static readonly float s_logResidual = MathF.Log(0.01f);

    /// <summary>The part of <paramref name="value"/> to cover in <paramref name="deltaTime"/> with damp time <paramref name="dampTime"/>.</summary>
    public static float Damp(float value, float dampTime, float deltaTime)
    {
        if (dampTime < Epsilon || MathF.Abs(value) < Epsilon)
            return value;
        if (deltaTime < Epsilon)
            return 0f;
        return value * (1f - MathF.Exp(s_logResidual * deltaTime / dampTime));
    }

    /// <summary>Damps each axis of <paramref name="value"/> with the same damp time.</summary>
    public static Vector3 Damp(Vector3 value, float dampTime, float deltaTime) =>
        Damp(value, new Vector3(dampTime), deltaTime);

    /// <summary>Damps each axis of <paramref name="value"/> with the damp time of that axis.</summary>
    public static Vector3 Damp(Vector3 value, Vector3 dampTime, float deltaTime) => new(
        Damp(value.X, dampTime.X, deltaTime),
        Damp(value.Y, dampTime.Y, deltaTime),
        Damp(value.Z, dampTime.Z, deltaTime));
}
