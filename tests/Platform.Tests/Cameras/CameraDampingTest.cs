/*
 * Pins CameraDamping.Damp, which returns the share of a value to apply in one step: 1% remains
 * after the damp time, so half of it covers 1 - √0.01 = 90%.
 */
using Platform.Cameras;

namespace Platform.Tests.Cameras;

public sealed class CameraDampingTest
{
    [Theory]
    [InlineData(10f, 0f, 0.1f, 10f)]
    [InlineData(0.00005f, 1f, 0.1f, 0.00005f)]
    [InlineData(10f, 1f, 0f, 0f)]
    [InlineData(10f, 1f, -1f, 0f)]
    [InlineData(10f, 1f, 1f, 9.9f)]
    [InlineData(-10f, 2f, 1f, -9f)]
    public void DampingCoversNinetyNinePercentInTheDampTime(float value, float dampTime, float delta, float expected)
    {
        Assert.Equal(expected, CameraDamping.Damp(value, dampTime, delta), 1e-4f);
    }
}
