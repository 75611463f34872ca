using System.Numerics;

namespace Engine.Animation;

/// <summary>Which part of a transform's local pose a curve drives.</summary>
public enum CurveTarget
{
    /// <summary>The curve moves the bone's local position.</summary>
    Position,
    /// <summary>The curve turns the bone's local rotation.</summary>
    Rotation,
    /// <summary>The curve scales the bone's local scale.</summary>
    Scale,
}

/// <summary>How a curve moves between its keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Step,

    /// <summary>Straight lines; rotations are spherically interpolated.</summary>
    Linear,

    /// <summary>Hermite splines with an in and out tangent per key.</summary>
    CubicSpline,
}

/// <summary>
/// Keys over time for one part of the local pose of one transform, named by its path below the animated root
/// ("" for the root itself, "Hips/Spine" for a descendant). Before the first key and after the last the curve holds.
/// </summary>
public sealed class TransformCurve
{
    readonly float[] _times;
    readonly Vector4[] _values;

    /// <summary>
    /// Makes a curve. Values are (x, y, z, 0) for positions and scales, (x, y, z, w) for rotations; a cubic spline
    /// has three values per key: in-tangent, value, out-tangent.
    /// </summary>
    public TransformCurve(string path, CurveTarget target, float[] times, Vector4[] values, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(values);
        if (times.Length == 0)
            throw new ArgumentException($"curve of '{path}' {target} has no keys", nameof(times));
        int perKey = interpolation == CurveInterpolation.CubicSpline ? 3 : 1;
        if (values.Length != times.Length * perKey)
            throw new ArgumentException($"curve of '{path}' {target} has {times.Length} keys but {values.Length} values (expected {times.Length * perKey})", nameof(values));
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] < times[i - 1]))
                throw new ArgumentException($"curve of '{path}' {target}: key times must be finite and ascending (key {i} is {times[i]})", nameof(times));
        }
        Path = path;
        Target = target;
        Interpolation = interpolation;
        _times = times;
        _values = values;
    }

    /// <summary>Path of the driven transform below the animated root.</summary>
    public string Path { get; }

    /// <summary>The part of the pose it drives.</summary>
    public CurveTarget Target { get; }

    /// <summary>How values move between keys.</summary>
    public CurveInterpolation Interpolation { get; }

    /// <summary>Key times in seconds, ascending.</summary>
    public ReadOnlySpan<float> Times => _times;

    /// <summary>Time of the last key.</summary>
    public float EndTime => _times[^1];

    /// <summary>The value at <paramref name="time"/>; rotations come back normalised.</summary>
    public Vector4 Evaluate(float time)
    {
        int last = _times.Length - 1;
        if (time <= _times[0] || last == 0)
            return ValueAt(0);
        if (time >= _times[last])
            return ValueAt(last);
        int hi = Array.BinarySearch(_times, time);
        if (hi >= 0)
            return ValueAt(hi);
        hi = ~hi;
        int lo = hi - 1;
        float span = _times[hi] - _times[lo];
        float t = span > 0 ? (time - _times[lo]) / span : 0f;
        switch (Interpolation)
        {
            case CurveInterpolation.Step:
                return ValueAt(lo);
            case CurveInterpolation.Linear:
                if (Target == CurveTarget.Rotation)
                    return ToVector(Quaternion.Slerp(ToQuaternion(_values[lo]), ToQuaternion(_values[hi]), t));
                return Vector4.Lerp(_values[lo], _values[hi], t);
            default:
                var p0 = _values[lo * 3 + 1];
                var m0 = _values[lo * 3 + 2] * span;
                var p1 = _values[hi * 3 + 1];
                var m1 = _values[hi * 3] * span;
                float t2 = t * t, t3 = t2 * t;
                var v = (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
                return Target == CurveTarget.Rotation ? Vector4.Normalize(v) : v;
        }
    }

    Vector4 ValueAt(int key)
    {
        var v = Interpolation == CurveInterpolation.CubicSpline ? _values[key * 3 + 1] : _values[key];
        return Target == CurveTarget.Rotation ? Vector4.Normalize(v) : v;
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    internal static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
