/*
 * Checks that the pool works as a stack and returns null when empty, with either value of the flag
 * passed to GetT.
 */
using Base.Managers;

namespace Runtime.Tests.Base.Managers;

public sealed class IResourcesPoolTest
{
    [Fact]
    public void ThePoolGivesBackTheNewestItemFirstAndNullWhenEmpty()
    {
        var pool = new IResourcesPool<string>();
        Assert.Null(pool.GetT(true));
        pool.PushT("old");
        pool.PushT("new");
        Assert.Equal(2, pool.count);
        Assert.Equal("new", pool.GetT(false));
        Assert.Equal("old", pool.GetT(true));
        Assert.Equal(0, pool.count);
        Assert.Null(pool.GetT(false));
    }
}
