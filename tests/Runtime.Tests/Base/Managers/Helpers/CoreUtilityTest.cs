/*
 * Checks CoreUtility's helpers: float comparison with a tolerance, array equality over engine
 * objects, the clock that counts from BeginTime, and the platform test. The comparisons are pure
 * calls fed from inline rows. The array test needs a live World, because it creates entities and
 * destroys one to compare it with null.
 */
using Base.Managers.Helpers;
using Engine;

namespace Runtime.Tests.Base.Managers.Helpers;

[Collection(RuntimeStateCollection.Name)]
public sealed class CoreUtilityTest
{
    /// <summary>
    /// Without a priority the nearly equal fall on the low side: 1.005 against 1.0 with tolerance
    /// 0.01 gives -1, just as 0.5 does. As equal values give -1 in both directions, a caller can't
    /// read the result as a symmetric ordering.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 0.01f, -1)]
    [InlineData(1.005f, 1.0f, 0.01f, -1)]
    [InlineData(1.02f, 1.0f, 0.01f, 1)]
    [InlineData(0.5f, 1.0f, 0.01f, -1)]
    public void CompareToIsNeverZero(float a, float b, float epsilon, int expected) =>
        Assert.Equal(expected, CoreUtility.CompareTo(a, b, epsilon));

    /// <summary>
    /// The priority comes back unchanged for a pair inside the tolerance, so 1.005 against 1.0
    /// yields 7. The row with 0.99 sits on the edge of the tolerance and already counts as below.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 0.01f, 0, 0)]
    [InlineData(1.005f, 1.0f, 0.01f, 7, 7)]
    [InlineData(0.99f, 1.0f, 0.01f, 0, -1)]
    [InlineData(1.02f, 1.0f, 0.01f, 0, 1)]
    public void CompareToWithAPriorityGivesItForTheNearlyEqual(float a, float b, float epsilon, int priority, int expected) =>
        Assert.Equal(expected, CoreUtility.CompareTo(a, b, epsilon, priority));

    [Fact]
    public void CompareToWithoutToleranceTreatsOnlyEqualValuesAsBelow()
    {
        Assert.Equal(-1, CoreUtility.CompareTo(2f, 2f));
        // 1.9999999f is stored as the float directly below 2, so the smallest possible excess is
        // enough for 1.
        Assert.Equal(1, CoreUtility.CompareTo(2f, 1.9999999f));
    }

    [Fact]
    public void EqualsComparesArraysOfEngineObjectsPositionByPosition()
    {
        using var world = new World();
        var a = new Entity("a");
        var b = new Entity("b");
        var gone = new Entity("gone");
        EngineObject.DestroyNow(gone);

        Assert.True(CoreUtility.Equals(null, null));
        Assert.False(CoreUtility.Equals([], null));
        Assert.False(CoreUtility.Equals(null, []));
        Assert.True(CoreUtility.Equals([], []));
        Assert.True(CoreUtility.Equals([a, b], [a, b]));
        Assert.False(CoreUtility.Equals([a, b], [b, a]));
        Assert.False(CoreUtility.Equals([a], [a, b]));
        // A destroyed entity counts as equal to null here, although its C# reference is still set.
        Assert.True(CoreUtility.Equals([a, null], [a, gone]));
        Assert.False(CoreUtility.Equals([null], [a]));
    }

    [Fact]
    public void TheTimeSinceTheBeginningGrowsFromZero()
    {
        float first = CoreUtility.GetCurrentTime();
        // BeginTime is in milliseconds, hence the division by 1000 to get seconds. This reading is
        // taken after the first one, so it is an upper bound for it; the extra 0.001 absorbs float
        // rounding.
        double sinceBegin = (DateTime.Now.Ticks / (double)TimeSpan.TicksPerMillisecond - CoreUtility.BeginTime) / 1000;
        Assert.InRange(first, 0f, (float)sinceBegin + 0.001f);
        Assert.True(sinceBegin - first < 1);
        Assert.True(CoreUtility.GetCurrentTime() >= first);
    }

    [Fact]
    public void TheDesktopIsNotMobile() => Assert.False(CoreUtility.IsMobile());
}
