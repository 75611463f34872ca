/*
 * Runs small Lua scripts against AssetProxy and reads back what their callbacks noted. A load has
 * two stages: a content frame finishes it and queues its callback in AddressableMgr.m_waitFun,
 * then AddressableMgr.Update runs the queue. Tests that care about the gap call the two by hand;
 * the others use PumpedFrame. The queues and the scene list are static, so each test must leave
 * them empty, and Dispose checks that.
 */
using Base.Managers;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;

namespace Runtime.Tests.Base.Managers.Resource;

/// <summary>Scripts loading through the proxy: callbacks come from the pump only, in the shapes scripts expect.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class AssetProxyTest : IDisposable
{
    /// <summary>
    /// Notes are joined into the global "seen", each closed by ";", so one string shows both order
    /// and count. The functions on peer use the colon form and need the table as first argument;
    /// the plain ones would show their values shifted if a table were passed. select("#", ...)
    /// counts nil arguments too.
    /// </summary>
    const string Recorder = """
        seen = ""
        function note(text) seen = seen .. text .. ";" end
        peer = { name = "peer" }
        function peer:on_loaded(handle, data) note("peer " .. self.name .. " " .. tostring(handle ~= nil) .. " " .. tostring(data)) end
        function on_loaded(handle, data) note("plain " .. tostring(handle ~= nil) .. " " .. tostring(data)) end
        function peer:on_unloaded() note("unloaded " .. self.name) end
        function on_unloaded(...) note("unloaded args " .. select("#", ...)) end
        """;

    readonly RuntimeFolder _folder = new();
    readonly TestLua _lua;

    public AssetProxyTest()
    {
        _folder.Write("Text/a.txt", "a")
            .Write("Things/Box.prefab", """{ "objects": [ { "name": "Box" } ] }""")
            .Write(AssetProxy.LevelFolder + "Forest.scene", """{ "objects": [ { "name": "Tree" } ] }""")
            .Write(AssetProxy.LevelFolder + "Broken.scene", "{ not json");
        _lua = new TestLua(_folder);
        // xUnit builds a new instance for each test, so "seen" starts empty every time.
        _lua.Run(Recorder);
    }

    public void Dispose()
    {
        Assert.Empty(AddressableMgr.m_tasklist);
        Assert.Empty(AddressableMgr.m_waitFun);
        Assert.Empty(AddressableMgr.m_scenelist);
        // The scripts go first, since they were set up on top of the folder.
        _lua.Dispose();
        _folder.Dispose();
    }

    /// <summary>One frame of the content, with the pump as the boot runs it once the gate is open.</summary>
    void PumpedFrame()
    {
        // The order matters: the frame queues the callbacks and Update runs them. Turned round, a
        // callback would come one call later than the tests expect.
        _folder.Frame();
        AddressableMgr.Update();
    }

    [Fact]
    public void CallbacksWaitForThePumpAndGetTheTableFirstWhenOneIsGiven()
    {
        _lua.Run("""
            AssetProxy.Load("Text/a.txt", 7, peer.on_loaded, peer)
            AssetProxy.Load("Text/missing.txt", "tag", on_loaded)
            """);
        // Only the content frame runs here. Both loads, the failed one included, are finished and
        // queued, but no script has been called.
        _folder.Frame();
        Assert.Equal("", _lua.Seen);
        Assert.Equal(2, AddressableMgr.m_waitFun.Count);

        AddressableMgr.Update();
        Assert.Equal("peer peer true 7;plain false tag;", _lua.Seen);
        Assert.Empty(AddressableMgr.m_waitFun);
        // A second pump with nothing new must leave the text alone, so a callback runs once and is
        // then forgotten.
        AddressableMgr.Update();
        Assert.Equal("peer peer true 7;plain false tag;", _lua.Seen);
    }

    [Fact]
    public void AScriptDisposesItsHandleAndTheAssetGoesBackInTheNextFrame()
    {
        // The callback stores the handle on peer, which keeps the asset referenced after the
        // callback has returned.
        _lua.Run("""
            function peer:keep(handle) self.handle = handle end
            AssetProxy.Load("Text/a.txt", nil, peer.keep, peer)
            """);
        PumpedFrame();
        Assert.Equal(1, _folder.Content.ReferenceCount("Text/a.txt"));

        // Disposed twice on purpose: the count must go from 1 to 0, with the second call changing
        // nothing.
        _lua.Run("peer.handle:Dispose() peer.handle:Dispose()");
        PumpedFrame();
        Assert.Equal(0, _folder.Content.ReferenceCount("Text/a.txt"));
    }

    [Fact]
    public void InstancesLoadUnderTheParentAndScriptsCanReleaseThem()
    {
        var parent = new Entity("Parent");
        // The transform is handed over as a script global, so that the script can pass it on as
        // the parent.
        _lua.VM.SetGlobal("parent", Scripting.ScriptValue.FromObject(parent.Transform));
        _lua.Run("""
            function peer:made(handle) self.box = handle.assetSign.asset end
            AssetProxy.Load("Things/Box", nil, peer.made, peer, parent)
            """);
        PumpedFrame();
        var box = Assert.Single(Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).Entity));
        Assert.Equal("Box", box.Name);

        // The number and the address string are not entities; the script must get past them, and
        // the box is gone after the next frame.
        _lua.Run("AssetProxy.Destroy(peer.box) AssetProxy.Destroy(42) AssetProxy.Destroy('Things/Box')");
        _folder.Frame();
        Assert.False(box.IsAlive);
    }

    [Fact]
    public void AFailingCallbackIsLoggedWithItsAddressAndTheOthersStillRun()
    {
        // The first callback throws and the second request fails to load, so the test covers a
        // broken script and a missing file in one pump.
        _lua.Run("""
            AssetProxy.Load("Text/a.txt", 1, function() error("callback broke") end)
            AssetProxy.Load("Text/missing.txt", 2, on_loaded)
            """);
        PumpedFrame();
        Assert.Equal("plain false 2;", _lua.Seen);
        Assert.Contains(_folder.Logs, l => l.StartsWith("Error: load callback of 'Text/a.txt' failed:", StringComparison.Ordinal) && l.Contains("callback broke"));
    }

    [Fact]
    public void ASceneLoadsByLevelNameAndUnloadingTwiceCallsBackOnce()
    {
        _lua.Run("""
            function peer:scene_loaded(handle, data) self.scene = handle note("scene " .. tostring(data)) end
            AssetProxy.LoadScene("Forest", "first", peer, peer.scene_loaded)
            """);
        PumpedFrame();
        Assert.Equal("scene first;", _lua.Seen);
        var record = SceneManager.GetByName("Forest")!;
        Assert.Equal(AssetProxy.LevelFolder + "Forest", record.path);
        // Held separately because the record can no longer be found by name once the level is
        // unloaded.
        var scene = record.scene!;
        Assert.True(scene.IsLoaded);

        // Both unloads are asked for before any frame runs. The first gets its callback; the
        // second finds the level already on its way out and gets none, though it passed its own
        // function.
        _lua.Run("""
            AssetProxy.UnloadScene("Forest", peer, peer.on_unloaded)
            AssetProxy.UnloadScene("Forest", nil, on_unloaded)
            """);
        PumpedFrame();
        // The extra frame gives a late second callback the chance to show up.
        PumpedFrame();
        Assert.Equal("scene first;unloaded peer;", _lua.Seen);
        Assert.False(scene.IsLoaded);
        Assert.Null(SceneManager.GetByName("Forest"));

        // Unloading a level that is no longer loaded is quietly ignored, callback included.
        _lua.Run("AssetProxy.UnloadScene('Forest', nil, on_unloaded)");
        PumpedFrame();
        Assert.Equal("scene first;unloaded peer;", _lua.Seen);
    }

    [Fact]
    public void AnUnloadWithoutATableCallsBackWithNoArguments()
    {
        _lua.Run("AssetProxy.LoadScene('Forest')");
        PumpedFrame();
        _lua.Run("AssetProxy.UnloadScene('Forest', nil, on_unloaded)");
        PumpedFrame();
        // Zero arguments, not one nil: the missing table is left out of the call altogether.
        Assert.Equal("unloaded args 0;", _lua.Seen);
    }

    /// <summary>
    /// "Broken" has a file that is not valid JSON and "Missing" has no file; scripts see the same
    /// result for both.
    /// </summary>
    [Theory]
    [InlineData("Broken")]
    [InlineData("Missing")]
    public void AFailedSceneLoadLogsItsAddressThenCallsBackWithNilOnTheNextPump(string name)
    {
        _lua.Run($"AssetProxy.LoadScene('{name}', 1, peer, peer.on_loaded)");
        // The error is logged during the content frame, while the callback with a nil handle waits
        // for Update.
        _folder.Frame();
        Assert.Contains($"Error: 场景加载失败 {AssetProxy.LevelFolder}{name}", _folder.Logs);
        Assert.Equal("", _lua.Seen);
        AddressableMgr.Update();
        Assert.Equal("peer peer false 1;", _lua.Seen);
        Assert.Null(SceneManager.GetByName(name));
        PumpedFrame();
        Assert.Equal("peer peer false 1;", _lua.Seen);
    }

    /// <summary>
    /// The numbers jump from 2 to 4, so a level is not a position in this list: 4 gives High.
    /// </summary>
    [Theory]
    [InlineData(0, LoadingPriority.Low)]
    [InlineData(1, LoadingPriority.BelowNormal)]
    [InlineData(2, LoadingPriority.Normal)]
    [InlineData(4, LoadingPriority.High)]
    public void TheLoadingPriorityFollowsTheScriptsLevel(int level, LoadingPriority expected)
    {
        _lua.Run($"AssetProxy.SetLoadingPriority({level})");
        Assert.Equal(expected, _folder.World.App.BackgroundLoadingPriority);
    }

    [Fact]
    public void ASynchronousLoadGivesTheScriptAHandleAtOnce()
    {
        Assert.True(_lua.Eval("local h = AssetProxy.LoadSyn('Text/a.txt') local ok = h.assetSign.asset ~= nil h:Dispose() return ok").AsBoolean);
        // A missing file still yields a handle, so the script may read assetSign without a nil
        // check and finds the asset nil.
        Assert.False(_lua.Eval("local h = AssetProxy.LoadSyn('Text/none.txt') return h.assetSign.asset ~= nil").AsBoolean);
        // The script's Dispose takes effect in this frame, after which nothing stays loaded.
        _folder.Frame();
        Assert.Equal(0, _folder.Content.LoadedCount);
    }
}
