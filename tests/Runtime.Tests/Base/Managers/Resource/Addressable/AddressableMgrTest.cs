/*
 * Drives AddressableMgr directly from C#, with no Lua, and watches its queues and the content
 * system's counts. Loads go through the Load helper, content frames finish them, and Record notes
 * each result together with the queue lengths at that moment. Running requests sit in m_tasklist,
 * those held back by the limit in m_waitlist, and loaded scenes in m_scenelist. These lists are
 * static, so a test must drain its loads and unload its scenes before it ends. Handles are given
 * back through DisposeAll, which also runs the frame that applies the release.
 */
using Base.Managers;
using Base.Managers.Resource;
using Base.Managers.Resource.Addressable;
using Engine;
using Engine.Rendering;
using Platform.Content;

namespace Runtime.Tests.Base.Managers.Resource.Addressable;

/// <summary>The loader without scripts: admission, the extension rule, labels and the synchronous loads, seen through engine actions.</summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class AddressableMgrTest : IDisposable
{
    // A 1 × 1 RGBA picture.
    static readonly byte[] s_png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    readonly SweepCountingBackend _backend = new();
    readonly RuntimeFolder _folder;
    /// <summary>
    /// The two counts are taken inside the callback, not after the frame, so they show the queues
    /// exactly as each completion saw them.
    /// </summary>
    readonly List<(object? Params, AutoRes? Handle, int InFlight, int Waiting)> _done = new();

    public AddressableMgrTest()
    {
        _folder = new RuntimeFolder(_backend);
        for (int i = 0; i < 30; i++)
            _folder.Write($"Text/t{i}.txt", $"text {i}");
        _folder.Write("Things/Box.prefab", """{ "objects": [ { "name": "Box" } ] }""")
            .Write("Assets/Libraries/Level/Levels/Forest.scene", """{ "objects": [ { "name": "Tree" } ] }""")
            .Write("Shaders/Toon.shader", """{ "name": "Test/Toon", "program": "Lit" }""")
            .Write("Shaders/Toon.shadervariants", """{ "variants": [ { "shader": "Test/Toon" } ] }""")
            .Write("catalog.json", """{ "labels": { "shader": ["Shaders/Toon.shader", "Shaders/Toon.shadervariants"], "words": ["Text/t0.txt", "Text/t1.txt"] } }""");
        // Both pictures hold the same bytes, so a different result for them can come only from the
        // case of the extension.
        _folder.Write("Art/a.png", s_png).Write("Art/b.PNG", s_png);
        // The value is dropped: the read matters only for what the getter does. It stands after
        // the writes so that the catalog and the assets are already in place.
        _ = _folder.Content;
    }

    public void Dispose()
    {
        // Nothing may stay queued for the next test: the loader's state lives as long as the process.
        Assert.Empty(AddressableMgr.m_tasklist);
        Assert.Empty(AddressableMgr.m_waitlist);
        Assert.Empty(AddressableMgr.m_scenelist);
        _folder.Dispose();
    }

    ContentSystem Content => _folder.Content;

    /// <summary>
    /// Runs while its own request is still counted, which is why the first of ten running loads
    /// records ten in flight and not nine.
    /// </summary>
    void Record(AutoRes? handle, object? actionParams) =>
        _done.Add((actionParams, handle, AddressableMgr.m_tasklist.Count, AddressableMgr.m_waitlist.Count));

    /// <summary>
    /// The tag travels through the loader untouched and comes back as the callback's second
    /// argument, which lets a test match results to requests.
    /// </summary>
    void Load(string address, object? tag, string? label = null, Transform? parent = null) =>
        AddressableMgr.loadAsset(address, label, 0, null, null, null, parent, Record, tag);

    /// <summary>Runs content updates until nothing runs or waits, at most <paramref name="limit"/> frames.</summary>
    int Drain(int limit = 20)
    {
        int frames = 0;
        // The limit keeps a stuck request from hanging the run. Whatever is left over then fails
        // the checks in Dispose.
        while ((AddressableMgr.m_tasklist.Count > 0 || AddressableMgr.m_waitlist.Count > 0) && frames < limit)
        {
            _folder.Frame();
            frames++;
        }
        return frames;
    }

    [Fact]
    public void TenLoadsRunAtOnceAndEachFinishStartsOnlyTheOldestWaiter()
    {
        for (int i = 0; i < 22; i++)
            Load($"Text/t{i}.txt", i);

        Assert.Equal(10, AddressableMgr.m_tasklist.Count);
        Assert.Equal(12, AddressableMgr.m_waitlist.Count);
        Assert.Equal(10, Content.RunningCount);

        // Twenty-two loads at ten a frame take three frames: 10, 10, then 2.
        Assert.Equal(3, Drain());
        // Completions come in the order of the requests, across the waiting line as well.
        Assert.Equal(Enumerable.Range(0, 22).Cast<object?>(), _done.Select(d => d.Params));
        // Each completion sees ten in flight and one waiter fewer than the one before: a finish starts one request.
        Assert.Equal([12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1], _done.Take(12).Select(d => d.Waiting));
        Assert.All(_done.Take(12), d => Assert.Equal(10, d.InFlight));
        Assert.All(_done, d => Assert.IsType<TextData>(d.Handle?.assetSign?.asset));
        DisposeAll();
    }

    [Fact]
    public void ASceneLoadStartsDespiteTenLoadsAndCountsAgainstTheLimit()
    {
        for (int i = 0; i < 10; i++)
            Load($"Text/t{i}.txt", i);
        // The scene address leaves out ".scene", and the same short form is the key in
        // m_scenelist. No callback is given, so the scene adds no entry to _done.
        AddressableMgr.loadScene("Assets/Libraries/Level/Levels/Forest", null, 0, null, null, null);
        Load("Text/t10.txt", 10);

        // Ten assets plus the scene make eleven, one over the limit; the text asked for after them
        // has to wait.
        Assert.Equal(11, AddressableMgr.m_tasklist.Count);
        Assert.Equal(11, Content.RunningCount);
        Assert.Single(AddressableMgr.m_waitlist);

        Drain();
        // The first finish leaves ten in flight with the scene, so the waiter starts only at the second.
        Assert.Equal([1, 1, 0], _done.Take(3).Select(d => d.Waiting));
        var loaded = AddressableMgr.m_scenelist["Assets/Libraries/Level/Levels/Forest"];
        Assert.Equal(["Tree"], loaded.Roots.Select(r => r.Name));
        // The lower-case name finds the level loaded as "Forest", so this lookup does not depend
        // on case.
        Assert.Same(loaded, SceneManager.GetByName("forest")!.scene);
        DisposeAll();
        UnloadForest();
    }

    [Fact]
    public void PlainAssetsLoadAndEverythingElseIsInstantiated()
    {
        var parent = new Entity("Parent").Transform;
        Load("Art/a.png", "png");
        Load("Art/b.PNG", "PNG");
        Load("Things/Box.prefab", "prefab", parent: parent);
        // Without an extension the address still reaches Things/Box.prefab and gives an instance.
        Load("Things/Box", "bare");
        Drain();

        // Keyed by tag, so the checks do not depend on the order in which the four loads finish.
        var byTag = _done.ToDictionary(d => (string)d.Params!, d => d.Handle?.assetSign?.asset);
        Assert.IsType<Texture2D>(byTag["png"]);
        // The upper-case extension goes the instantiation way, and a picture cannot be instantiated.
        Assert.Null(byTag["PNG"]);
        Assert.Contains("Info: 加载失败 ==OnCompleted==== resAddress,resLabel = Art/b.PNG,", _folder.Logs);
        var box = Assert.IsType<Entity>(byTag["prefab"]);
        Assert.Same(parent, box.Transform.Parent);
        Assert.Equal("Box", Assert.IsType<Entity>(byTag["bare"]).Name);
        DisposeAll();
    }

    [Fact]
    public void AFailedLoadStillFinishesWithANullHandleAndLogsTheAddress()
    {
        Load("Text/missing.txt", "m");
        Drain();
        // Single also proves that a failure calls back once, not zero times or twice.
        Assert.Null(Assert.Single(_done).Handle);
        Assert.Contains("Info: 加载失败 ==OnCompleted1==== resAddress,resLabel = Text/missing.txt,", _folder.Logs);
    }

    [Fact]
    public void ALabelLoadHandsBackOneGroupThatIsReleasedTogether()
    {
        // A label load passes an empty address; the label picks the assets from the catalog.
        Load("", "words", label: "words");
        Drain();
        var handle = Assert.Single(_done).Handle!;
        Assert.Equal(["text 0", "text 1"], handle.assetSign!.assets!.Cast<TextData>().Select(t => t.Text));

        handle.Dispose();
        // Dispose alone does not unload. The next content frame does, and one handle lets go of
        // both texts.
        _folder.Frame();
        Assert.Equal(0, Content.LoadedCount);
    }

    [Fact]
    public void TheShaderLabelFillsTheShaderCacheAndHandsBackNothing()
    {
        Load("", "shaders", label: "shader");
        Load("", "nolabel", label: "no such label");
        Drain();
        // A null handle does not mean failure here: the shader can be found afterwards. The
        // unknown label gives null too, but leaves a log line.
        Assert.Null(_done[0].Handle);
        Assert.Equal("Test/Toon", Shaders.Find("Test/Toon")?.Name);
        Assert.Null(_done[1].Handle);
        Assert.Contains("Info: 加载失败 ====== resAddress,resLabel = ,no such label", _folder.Logs);
    }

    /// <summary>
    /// This callback replaces Record, so _done stays empty. That the slot was freed shows in the
    /// empty m_tasklist that Dispose asserts.
    /// </summary>
    [Fact]
    public void AnEngineActionThatThrowsStillFreesItsSlot()
    {
        AddressableMgr.loadAsset("Text/t0.txt", null, 0, null, null, null, null, (_, _) => throw new InvalidOperationException("boom"), null);
        Drain();
        Assert.Contains(_folder.Logs, l => l.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void SynchronousLoadsNeitherCountNorWait()
    {
        // Eleven loads fill the ten slots and leave one waiting, so a synchronous load that took a
        // slot or joined the queue would disturb the (10, 1) checked below.
        for (int i = 0; i < 11; i++)
            Load($"Text/t{i}.txt", i);

        using var box = AddressableMgr.loadAsset1("Things/Box");
        Assert.Equal("Box", Assert.IsType<Entity>(box.assetSign!.asset).Name);
        // A synchronous miss still returns a handle, with a null asset inside, whereas a queued
        // miss hands its callback a null handle.
        using var missing = AddressableMgr.loadAsset1("Things/Nothing.prefab");
        Assert.Null(missing.assetSign!.asset);
        Assert.Equal("text 29"u8.ToArray(), AddressableMgr.loadLua("Text/t29.txt"));
        // loadLua returns the bytes themselves and holds no reference, so there is nothing for the
        // caller to release.
        Assert.Equal(0, Content.ReferenceCount("Text/t29.txt"));
        Assert.Null(AddressableMgr.loadLua("Text/none.bytes"));
        Assert.Equal((10, 1), (AddressableMgr.m_tasklist.Count, AddressableMgr.m_waitlist.Count));

        Drain();
        DisposeAll();
    }

    [Fact]
    public void SceneLoadsAndUnloadsFreeUnusedResourcesOnceEach()
    {
        AddressableMgr.loadScene("Assets/Libraries/Level/Levels/Forest", null, 0, null, null, null);
        Drain();
        // Finishing the scene load accounts for one sweep and the unload for the second; the text
        // load after them must leave the count at 2.
        Assert.Equal(1, _backend.Frees);

        UnloadForest();
        Assert.Equal(2, _backend.Frees);
        // Asset loads are not cleanup points.
        Load("Text/t0.txt", 0);
        Drain();
        Assert.Equal(2, _backend.Frees);
        DisposeAll();
    }

    /// <summary>
    /// Does no input or drawing; it exists to count how often the engine asks for unused resources
    /// to be freed.
    /// </summary>
    sealed class SweepCountingBackend : IEngineBackend
    {
        public int Frees { get; private set; }

        public void PollInput(World world)
        {
        }

        public void Render(World world)
        {
        }

        public void FreeUnusedResources() => Frees++;
    }

    void DisposeAll()
    {
        // Failed loads recorded a null handle and are skipped.
        foreach (var (_, handle, _, _) in _done)
            handle?.Dispose();
        _folder.Frame();
    }

    /// <summary>
    /// Tests that load Forest need this before they end, or m_scenelist is not empty when Dispose
    /// checks it.
    /// </summary>
    void UnloadForest()
    {
        AddressableMgr.unloadScene("Assets/Libraries/Level/Levels/Forest", null, null);
        _folder.Frame();
    }
}

[Collection(RuntimeStateCollection.Name)]
public sealed class ExtensionRuleTest
{
    /// <summary>
    /// The rule is case-sensitive and looks at what follows the last dot. In "Art.v2/a" that dot
    /// belongs to the folder, leaving "v2/a", which is no plain extension; an address with no dot
    /// is not plain either.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "Art/a.png", true },
        { "Text/t0.txt", true },
        { "Art/b.PNG", false },
        { "Things/Box.prefab", false },
        { "Things/Box", false },
        { "Art/a", false },
        { "Art.v2/a", false },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void TheExtensionAfterTheLastDotDecidesBetweenLoadingAndInstantiating(string address, bool plain) =>
        Assert.Equal(plain, AddressableMgr.IsPlainAsset(address));
}
