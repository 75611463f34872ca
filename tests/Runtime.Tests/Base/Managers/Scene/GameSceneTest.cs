/*
 * Checks the bridge that calls Lua functions by name on the peer table or through a function
 * handle. Its boolean result tells whether there was a function to call, not whether the call
 * succeeded. The tests share the fixture's script host, peer table and logs, so they drop or skip
 * earlier output before they compare.
 */
using Base.Managers.Scene;
using Runtime.Tests.Base.Managers.Helpers;
using Scripting;

namespace Runtime.Tests.Base.Managers.Scene;

[Collection(ScriptHostCollection.Name)]
public sealed class GameSceneTest(ScriptHostFixture host)
{
    static GameScene Bridge => GameScene.Instance;

    [Fact]
    public void CallingByNameGivesThePeerTableFirstAndTellsWhetherTheFunctionExists()
    {
        host.TakeSeen();
        Assert.True(Bridge.CallLua("add", 2, 3));
        Assert.False(Bridge.CallLua("absent", 1));
        // Only the first call leaves a line: 2 + 3 gives 5, and the absent name adds nothing.
        Assert.Equal(["add true 5"], host.TakeSeen());
    }

    [Fact]
    public void AFailingFunctionIsLoggedAndStillCountsAsCalled()
    {
        int before = host.Folder.Logs.Count;
        Assert.True(Bridge.CallLua("fails"));
        using var fails = ScriptHostFixture.Peer.GetFunction("fails");
        Assert.True(Bridge.CallLua(fails));

        var errors = host.Folder.Logs.Skip(before).ToArray();
        Assert.Equal(2, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("Error: peer:", e));
        Assert.All(errors, e => Assert.Contains("failed on purpose", e));
    }

    [Fact]
    public void AnEmptyHandleIsNotCalled()
    {
        var add = ScriptHostFixture.Peer.GetFunction("add")!;
        add.Dispose();
        Assert.False(Bridge.CallLua(add));
        Assert.False(Bridge.CallLua((ScriptFunction?)null));
    }

    [Fact]
    public void WithoutAPeerTableNothingIsCalledByName()
    {
        host.TakeSeen();
        Bridge.SetLuaPeer(null);
        Assert.False(Bridge.CallLua("add", 1, 2));
        // Sets a peer again, because the following tests use the same host.
        Bridge.SetLuaPeer(ScriptHostFixture.NewPeerHandle());
        Assert.True(Bridge.CallLua("add", 1, 2));
        Assert.Equal(["add true 3"], host.TakeSeen());
    }
}
