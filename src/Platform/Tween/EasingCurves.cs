/*
 * Turns a tween's linear progress into the blend factor its value is set with, using pure
 * functions that share no state. TweenHandle.Advance calls Evaluate once per moving frame, having
 * already flipped the progress of backward cycles, and passes the result to Apply. The last value
 * skips the curves, since Finish applies exactly 0 or 1. Progress must stay within 0 to 1: the
 * circular curves take the square root of a negative number beyond it and give NaN.
 */
namespace Platform.Tween;

/// <summary>The easing curves: each maps progress 0 to 0 and 1 to 1; back and elastic overshoot in between.</summary>
public static class EasingCurves
{
    /// <summary>
    /// Sets how far the back curves overshoot: BackIn dips to about -0.1 near t = 0.42, and BackOut
    /// mirrors that past 1.
    /// </summary>
    const float BackOvershoot = 1.70158f;
    /// <summary>
    /// BackInOut halves the height of each half, so the larger factor keeps its overshoot near 0.1
    /// too.
    /// </summary>
    const float BackInOutOvershoot = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10 * t, so one swing takes 3 / 10 = 0.3 of the progress.
    /// </summary>
    const float ElasticPeriod = 2 * MathF.PI / 3;
    /// <summary>
    /// Multiplies 20 * t instead, so one swing takes 4.5 / 20 = 0.225 of the progress.
    /// </summary>
    const float ElasticInOutPeriod = 2 * MathF.PI / 4.5f;

    /// <summary>The eased value of progress <paramref name="t"/> (0 to 1) on the curve <paramref name="easing"/>.</summary>
    public static float Evaluate(Easing easing, float t) => easing switch
    {
        Easing.Linear => t,
        Easing.QuadIn => t * t,
        Easing.QuadOut => 1 - (1 - t) * (1 - t),
        Easing.QuadInOut => t < 0.5f ? 2 * t * t : 1 - Pow(-2 * t + 2, 2) / 2,
        Easing.CubicIn => t * t * t,
        Easing.CubicOut => 1 - Pow(1 - t, 3),
        Easing.CubicInOut => t < 0.5f ? 4 * t * t * t : 1 - Pow(-2 * t + 2, 3) / 2,
        Easing.QuartIn => Pow(t, 4),
        Easing.QuartOut => 1 - Pow(1 - t, 4),
        Easing.QuartInOut => t < 0.5f ? 8 * Pow(t, 4) : 1 - Pow(-2 * t + 2, 4) / 2,
        Easing.QuintIn => Pow(t, 5),
        Easing.QuintOut => 1 - Pow(1 - t, 5),
        Easing.QuintInOut => t < 0.5f ? 16 * Pow(t, 5) : 1 - Pow(-2 * t + 2, 5) / 2,
        Easing.SineIn => 1 - MathF.Cos(t * MathF.PI / 2),
        Easing.SineOut => MathF.Sin(t * MathF.PI / 2),
        Easing.SineInOut => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        Easing.ExpoIn => t <= 0 ? 0 : MathF.Pow(2, 10 * t - 10),
        Easing.ExpoOut => t >= 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
        Easing.ExpoInOut => t <= 0 ? 0 : t >= 1 ? 1
            : t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2,
        Easing.CircIn => 1 - MathF.Sqrt(1 - t * t),
        Easing.CircOut => MathF.Sqrt(1 - (t - 1) * (t - 1)),
        Easing.CircInOut => t < 0.5f
            ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2
            : (MathF.Sqrt(1 - Pow(-2 * t + 2, 2)) + 1) / 2,
        Easing.BackIn => (BackOvershoot + 1) * t * t * t - BackOvershoot * t * t,
        Easing.BackOut => 1 + (BackOvershoot + 1) * Pow(t - 1, 3) + BackOvershoot * Pow(t - 1, 2),
        Easing.BackInOut => t < 0.5f
            ? Pow(2 * t, 2) * ((BackInOutOvershoot + 1) * 2 * t - BackInOutOvershoot) / 2
            : (Pow(2 * t - 2, 2) * ((BackInOutOvershoot + 1) * (2 * t - 2) + BackInOutOvershoot) + 2) / 2,
        Easing.ElasticIn => t <= 0 ? 0 : t >= 1 ? 1 : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((10 * t - 10.75f) * ElasticPeriod),
        Easing.ElasticOut => t <= 0 ? 0 : t >= 1 ? 1 : MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * ElasticPeriod) + 1,
        Easing.ElasticInOut => t <= 0 ? 0 : t >= 1 ? 1 : t < 0.5f
            ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * ElasticInOutPeriod)) / 2
            : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * ElasticInOutPeriod) / 2 + 1,
        Easing.BounceIn => 1 - BounceOut(1 - t),
        Easing.BounceOut => BounceOut(t),
        Easing.BounceInOut => t < 0.5f ? (1 - BounceOut(1 - 2 * t)) / 2 : (1 + BounceOut(2 * t - 1)) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(easing), easing, "unknown easing"),
    };

    /// <summary>
    /// Needs n of 1 or more, as 0 would return x and not 1. A negative x keeps its sign for odd n,
    /// which BackOut relies on.
    /// </summary>
    static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++)
            r *= x;
        return r;
    }

    /// <summary>
    /// Four parabolas of the same steepness that meet at 1: the first reaches it at t = 1 / d
    /// because n equals d * d.
    /// </summary>
    static float BounceOut(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
        {
            // Centres the hop on its lowest point, 0.75; at either edge t is 0.5 / d off, which
            // adds 0.25 and gives 1.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        // The last hop ends at t = 1, where the offset 0.125 / d adds 0.015625 to 0.984375.
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
