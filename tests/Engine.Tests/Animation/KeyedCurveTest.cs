using Engine.Animation;

namespace Engine.Tests.Animation;

public sealed class KeyedCurveTest
{
    [Theory]
    // Before, on and after the keys the curve holds; flat tangents give the smoothstep between 0 and 1.
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, 1f)]
    public void FlatTangentsEaseInAndOut(float time, float value)
    {
        var curve = new KeyedCurve(new CurveKey(0, 0), new CurveKey(1, 1));
        Assert.Equal(value, curve.Evaluate(time), 5);
    }

    [Fact]
    public void SlopesShapeTheSegmentAndAnInfiniteSlopeHolds()
    {
        // Slope 1 at both ends of a rise of 1 over 1 is the straight line.
        var line = new KeyedCurve(new CurveKey(0, 0, 1, 1), new CurveKey(1, 1, 1, 1));
        Assert.Equal(0.3f, line.Evaluate(0.3f), 5);
        // A parabola y = 4t(1 - t) through its ends and apex, with the matching slopes.
        var arc = new KeyedCurve(new CurveKey(0, 0, 4, 4), new CurveKey(0.5f, 1, 0, 0), new CurveKey(1, 0, -4, -4));
        Assert.Equal(0.75f, arc.Evaluate(0.25f), 5);
        Assert.Equal(0.75f, arc.Evaluate(0.75f), 5);
        var step = new KeyedCurve(new CurveKey(0, 2, 0, float.PositiveInfinity), new CurveKey(1, 5));
        Assert.Equal(2f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
        Assert.Equal(0f, new KeyedCurve().Evaluate(1f));
    }

    [Fact]
    public void KeysOutOfOrderOrNotFiniteAreRefusedNamingTheKey()
    {
        var curve = new KeyedCurve();
        var late = Assert.Throws<ArgumentException>(() => curve.Keys = [new CurveKey(1, 0), new CurveKey(0.5f, 1)]);
        Assert.Contains("key 1 at time 0.5", late.Message);
        Assert.Throws<ArgumentException>(() => curve.Keys = [new CurveKey(float.NaN, 0)]);
        Assert.Empty(curve.Keys);
    }
}
