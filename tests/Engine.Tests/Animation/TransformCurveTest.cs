/*
 * Checks that a TransformCurve interpolates its keys by step, linear or cubic-spline rule, holds
 * the end values outside them, and refuses malformed input. Each test builds its own curve from
 * key times and a flat Vector4 array, then reads it back through Evaluate. A rotation travels
 * through the same Vector4 values as the X, Y, Z and W of a quaternion.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class TransformCurveTest
{
    /// <summary>
    /// The gaps are uneven, 1 then 2 seconds, so the interval length matters: at time 3 the result
    /// is 10 + 10 * (3 - 2) / 2 = 15.
    /// </summary>
    static readonly float[] s_times = [1f, 2f, 4f];

    [Theory]
    [InlineData(CurveInterpolation.Linear, 0f, 0f)]
    [InlineData(CurveInterpolation.Linear, 1.5f, 5f)]
    [InlineData(CurveInterpolation.Linear, 3f, 15f)]
    [InlineData(CurveInterpolation.Linear, 9f, 20f)]
    [InlineData(CurveInterpolation.Step, 1.99f, 0f)]
    [InlineData(CurveInterpolation.Step, 2f, 10f)]
    [InlineData(CurveInterpolation.Step, 3.9f, 10f)]
    public void KeysInterpolateAndHoldOutsideTheirRange(CurveInterpolation mode, float time, float expected)
    {
        var curve = new TransformCurve("a", CurveTarget.Position, s_times, [Vector4.Zero, new Vector4(10, 0, 0, 0), new Vector4(20, 0, 0, 0)], mode);

        Assert.Equal(expected, curve.Evaluate(time).X, 4);
    }

    [Fact]
    public void CubicSplineFollowsHermiteTangentsScaledByTheKeyInterval()
    {
        // Values 0 and 1 with zero tangents: the smoothstep curve 3t² - 2t³.
        var flat = new TransformCurve("a", CurveTarget.Position, [0f, 2f],
            [Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.Zero, Vector4.One, Vector4.Zero], CurveInterpolation.CubicSpline);
        Assert.Equal(0.5f, flat.Evaluate(1f).X, 5);
        // A key takes three entries, in-tangent, value and out-tangent. Time 0.5 of 2 is t = 0.25,
        // and 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        Assert.Equal(0.15625f, flat.Evaluate(0.5f).X, 5);

        // Out-tangent 1 per second over 2 seconds from 0 to 2: a straight line.
        var straight = new TransformCurve("a", CurveTarget.Position, [0f, 2f],
            [Vector4.One, Vector4.Zero, Vector4.One, Vector4.One, new Vector4(2), Vector4.One], CurveInterpolation.CubicSpline);
        // Tangents left unscaled by the 2-second interval would give 0.40625 here.
        Assert.Equal(0.5f, straight.Evaluate(0.5f).X, 5);
    }

    [Fact]
    public void LinearRotationIsSphericalAndUnitLength()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI / 2);
        var curve = new TransformCurve("a", CurveTarget.Rotation, [0f, 1f], [new Vector4(0, 0, 0, 1), new Vector4(quarter.X, quarter.Y, quarter.Z, quarter.W)]);

        var half = curve.Evaluate(0.5f);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.AxisY, MathF.PI / 4);

        // Blending the components without normalizing would give a length of about 0.924 at the
        // midpoint.
        Assert.Equal(1f, half.Length(), 5);
        Assert.Equal(expected.Y, half.Y, 5);
        Assert.Equal(expected.W, half.W, 5);
    }

    [Theory]
    [InlineData(new[] { 0f, 1f }, 1, "2 keys but 1 values")]
    [InlineData(new[] { 1f, 0f }, 2, "ascending")]
    [InlineData(new float[0], 0, "no keys")]
    public void MalformedCurvesAreRefused(float[] times, int values, string problem)
    {
        // The last case has matching counts, 0 and 0, so only a check for emptiness can refuse it.
        var e = Assert.Throws<ArgumentException>(() => new TransformCurve("Hips", CurveTarget.Scale, times, new Vector4[values]));
        Assert.Contains(problem, e.Message);
        Assert.Contains("'Hips' Scale", e.Message);
    }
}
