using System.Numerics;

namespace Platform.Tween;

/// <summary>Mixes two values of one type; <c>t</c> may leave 0..1 (back and elastic easings overshoot).</summary>
internal interface IBlend<T>
{
    static abstract T Blend(T from, T to, float t);
}

internal readonly struct FloatBlend : IBlend<float>
{
    public static float Blend(float from, float to, float t) => from + (to - from) * t;
}

internal readonly struct Vector2Blend : IBlend<Vector2>
{
    public static Vector2 Blend(Vector2 from, Vector2 to, float t) => from + (to - from) * t;
}

internal readonly struct Vector3Blend : IBlend<Vector3>
{
    public static Vector3 Blend(Vector3 from, Vector3 to, float t) => from + (to - from) * t;
}

internal readonly struct Vector4Blend : IBlend<Vector4>
{
    public static Vector4 Blend(Vector4 from, Vector4 to, float t) => from + (to - from) * t;
}

/// <summary>Rotations turn the short way round at a steady angular speed.</summary>
internal readonly struct RotationBlend : IBlend<Quaternion>
{
    public static Quaternion Blend(Quaternion from, Quaternion to, float t) => Quaternion.Normalize(Quaternion.Slerp(from, to, t));
}

/// <summary>Colours mix per channel without clamping, like the vectors.</summary>
internal readonly struct ColorBlend : IBlend<Engine.Color>
{
    public static Engine.Color Blend(Engine.Color from, Engine.Color to, float t) =>
        Engine.Color.FromVector(Vector4Blend.Blend(from.ToVector(), to.ToVector(), t));
}
