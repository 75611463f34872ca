using System.Numerics;
using Engine;

namespace Platform.Tween;

/// <summary>
/// Starts tweens in the current world. <c>Start</c> reads the start value through the getter when the
/// delay is over; <c>Between</c> is given it. A tween first moves in the frame after the one it was
/// started in, so its first value is that of one frame's time.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens a float from its current value to <paramref name="end"/>.</summary>
    public static TweenHandle Start(Func<float> get, Action<float> set, float end, float duration, object? target = null) =>
        Value<float, FloatBlend>(NotNull(get), set, default, end, duration, target);

    /// <summary>Tweens a 2D vector from its current value to <paramref name="end"/>.</summary>
    public static TweenHandle Start(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null) =>
        Value<Vector2, Vector2Blend>(NotNull(get), set, default, end, duration, target);

    /// <summary>Tweens a 3D vector from its current value to <paramref name="end"/>.</summary>
    public static TweenHandle Start(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null) =>
        Value<Vector3, Vector3Blend>(NotNull(get), set, default, end, duration, target);

    /// <summary>Tweens a 4D vector from its current value to <paramref name="end"/>.</summary>
    public static TweenHandle Start(Func<Vector4> get, Action<Vector4> set, Vector4 end, float duration, object? target = null) =>
        Value<Vector4, Vector4Blend>(NotNull(get), set, default, end, duration, target);

    /// <summary>Turns a rotation from its current value to <paramref name="end"/> the short way round.</summary>
    public static TweenHandle Start(Func<Quaternion> get, Action<Quaternion> set, Quaternion end, float duration, object? target = null) =>
        Value<Quaternion, RotationBlend>(NotNull(get), set, default, end, duration, target);

    /// <summary>Tweens a colour from its current value to <paramref name="end"/>.</summary>
    public static TweenHandle Start(Func<Color> get, Action<Color> set, Color end, float duration, object? target = null) =>
        Value<Color, ColorBlend>(NotNull(get), set, default, end, duration, target);

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static TweenHandle Between(float from, float to, float duration, Action<float> set, object? target = null) =>
        Value<float, FloatBlend>(null, set, from, to, duration, target);

    /// <summary>Tweens a 2D vector from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static TweenHandle Between(Vector2 from, Vector2 to, float duration, Action<Vector2> set, object? target = null) =>
        Value<Vector2, Vector2Blend>(null, set, from, to, duration, target);

    /// <summary>Tweens a 3D vector from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static TweenHandle Between(Vector3 from, Vector3 to, float duration, Action<Vector3> set, object? target = null) =>
        Value<Vector3, Vector3Blend>(null, set, from, to, duration, target);

    /// <summary>Tweens a 4D vector from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static TweenHandle Between(Vector4 from, Vector4 to, float duration, Action<Vector4> set, object? target = null) =>
        Value<Vector4, Vector4Blend>(null, set, from, to, duration, target);

    /// <summary>Turns a rotation from <paramref name="from"/> to <paramref name="to"/> the short way round.</summary>
    public static TweenHandle Between(Quaternion from, Quaternion to, float duration, Action<Quaternion> set, object? target = null) =>
        Value<Quaternion, RotationBlend>(null, set, from, to, duration, target);

    /// <summary>Tweens a colour from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static TweenHandle Between(Color from, Color to, float duration, Action<Color> set, object? target = null) =>
        Value<Color, ColorBlend>(null, set, from, to, duration, target);

    /// <summary>Stops every running tween of <paramref name="target"/>, completing each when <paramref name="complete"/> is set.</summary>
    public static void StopAll(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenRunner.Of(World.Current).StopAll(target, complete);
    }

    /// <summary>Number of tweens running in the current world.</summary>
    public static int RunningCount => TweenRunner.Of(World.Current).Count;

    /// <summary>The runner of the current world, for the tweens that live outside this class.</summary>
    internal static TweenRunner Runner => TweenRunner.Of(World.Current);

    static TweenHandle Value<T, TBlend>(Func<T>? get, Action<T> set, T start, T end, float duration, object? target)
        where T : struct
        where TBlend : struct, IBlend<T>
    {
        ArgumentNullException.ThrowIfNull(set);
        var runner = Runner;
        return runner.Add(new ValueTween<T, TBlend>(runner, get, set, start, end, duration, target));
    }

    static Func<T> NotNull<T>(Func<T> get)
    {
        ArgumentNullException.ThrowIfNull(get);
        return get;
    }
}
