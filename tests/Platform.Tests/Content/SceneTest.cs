/*
 * Loads and unloads scenes through the content system and checks that the assets a scene uses live
 * exactly as long as the scene needs them. LoadScene and UnloadScene only start an operation, and
 * Content.Update carries it out, so a test calls Update before it reads the result. Scenes can
 * also come and go through the engine's own World.Scenes, and the later tests cover how the two
 * ways meet. Reference counts and LoadedCount show whether anything is still held.
 */
using Engine;
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>A component whose asset field scene and template files set.</summary>
public sealed class ContentProbe : Behaviour
{
    /// <summary>
    /// The files hold an address string such as Text/hello, which becomes the loaded asset when the
    /// component is built. An address that cannot be found fails the whole scene.
    /// </summary>
    public TextData? Note;
}

public sealed class SceneTest : IDisposable
{
    const string Forest = """
        { "objects": [
            { "name": "Camp", "components": [ { "type": "ContentProbe", "Note": "Text/hello" } ] },
            { "name": "Sky" } ] }
        """;

    readonly ContentFolder _folder = new();

    public SceneTest()
    {
        _folder.Write("Levels/Forest.scene", Forest)
            .Write("Levels/Broken.scene", """{ "objects": [ { "components": [ { "type": "ContentProbe", "Note": "Text/missing" } ] } ] }""")
            .Write("Text/hello.txt", "hello");
    }

    public void Dispose() => _folder.Dispose();

    ContentSystem Content => _folder.Content;

    EngineScene LoadForest()
    {
        var op = Content.LoadScene("Levels/Forest");
        // The load does not finish inside the call, even for a local file; it stays running until
        // Update.
        Assert.Equal(ContentStatus.Running, op.Status);
        Content.Update();
        // Passing op.Error as the message makes a failed load report its reason instead of a bare
        // status mismatch.
        Assert.True(op.Status == ContentStatus.Succeeded, op.Error);
        return (EngineScene)op.Result!;
    }

    [Fact]
    public void ASceneLoadsAdditivelyHoldingItsAssetsUntilItUnloads()
    {
        // Taken before the load, to prove that an additive load leaves the active scene as it was.
        var active = _folder.World.Scenes.Active;
        var scene = LoadForest();

        Assert.Contains(scene, _folder.World.Scenes.All);
        Assert.Same(active, _folder.World.Scenes.Active);
        Assert.Equal(("Forest", "Levels/Forest"), (scene.Name, scene.Path));
        Assert.Equal(["Camp", "Sky"], scene.Roots.Select(r => r.Name));
        Assert.Equal("hello", scene.Roots[0].Get<ContentProbe>()!.Note!.Text);
        // The scene file and the text it uses are counted separately, one reference each for the
        // one loaded scene.
        Assert.Equal((1, 1), (Content.ReferenceCount("Text/hello"), Content.ReferenceCount("Levels/Forest")));

        var unload = Content.UnloadScene(scene);
        // Unloading waits for Update too, so the scene is still usable right after the request.
        Assert.True(scene.IsLoaded);
        Content.Update();
        Assert.Equal(ContentStatus.Succeeded, unload.Status);
        Assert.False(scene.IsLoaded);
        Assert.Equal(0, Content.LoadedCount);

        // The scene object is kept after its unload to show that a second request fails with a
        // message and does not throw.
        var again = Content.UnloadScene(scene);
        Content.Update();
        Assert.Equal(ContentStatus.Failed, again.Status);
        Assert.Equal("content address 'Levels/Forest' could not be unloaded: scene 'Forest' was unloaded already", again.Error);
    }

    [Fact]
    public void UnloadByAddressTakesTheNewestSceneOfThatAddress()
    {
        var older = LoadForest();
        var newer = LoadForest();
        Assert.NotSame(older, newer);
        // Both scenes share one text asset, and each holds its own reference to it.
        Assert.Equal(2, Content.ReferenceCount("Text/hello"));

        // Three requests are queued before a single Update while two scenes are loaded, so the
        // first two each take one and the third finds none left.
        var first = Content.UnloadScene("Levels/Forest");
        var second = Content.UnloadScene("Levels/Forest");
        var third = Content.UnloadScene("Levels/Forest");
        Content.Update();
        Assert.Equal((false, false), (older.IsLoaded, newer.IsLoaded));
        Assert.Equal((ContentStatus.Succeeded, ContentStatus.Succeeded), (first.Status, second.Status));
        Assert.Equal("content address 'Levels/Forest' has no scene loaded by the content system to unload", third.Error);
    }

    [Fact]
    public void ASceneUnloadedByTheEngineGivesBackItsAssets()
    {
        var scene = LoadForest();
        // The engine unloads the scene without the content system being asked, yet the assets are
        // given back at once, with no Update in between.
        _folder.World.Scenes.Unload(scene);
        Assert.Equal(0, Content.LoadedCount);
        var unload = Content.UnloadScene(scene);
        Content.Update();
        Assert.Equal(ContentStatus.Failed, unload.Status);
    }

    [Fact]
    public void AScenesWhoseAssetFailsAddsNothingAndHoldsNothing()
    {
        // The count is compared before and after, so a half-built scene left behind in the world
        // would be noticed.
        int scenes = _folder.World.Scenes.All.Count;
        var op = Content.LoadScene("Levels/Broken");
        Content.Update();
        Assert.Equal(ContentStatus.Failed, op.Status);
        Assert.StartsWith("content address 'Levels/Broken' could not be loaded as a scene: ", op.Error);
        Assert.Contains("content address 'Text/missing' was not found", op.Error);
        Assert.Equal(scenes, _folder.World.Scenes.All.Count);
        Assert.Equal(0, Content.LoadedCount);
    }

    [Fact]
    public void AScenesNotLoadedByTheSystemCannotBeUnloadedThroughIt()
    {
        // The scene's path looks like a content address, but that is not enough: it must have been
        // loaded by the system to be unloaded by it, and it stays loaded after the refusal.
        var stranger = _folder.World.Scenes.Create("Stranger", "Levels/Stranger");
        var op = Content.UnloadScene(stranger);
        Content.Update();
        Assert.Equal("content address 'Levels/Stranger' could not be unloaded: scene 'Stranger' was not loaded by the content system", op.Error);
        Assert.True(stranger.IsLoaded);
    }

    [Fact]
    public void SceneFilesBuiltByTheEngineResolveTheirAssetsThroughTheSystem()
    {
        // The value is discarded. Nothing else in this test touches the content system, which has
        // to be there to resolve the assets of the scene built below.
        _ = Content;
        var file = SceneFile.Parse(Forest, "Forest.scene");
        var scene = _folder.World.Scenes.LoadAdditive(file, "Boot");
        Assert.Equal("hello", scene.Roots[0].Get<ContentProbe>()!.Note!.Text);

        var broken = SceneFile.Parse("""{ "objects": [ { "components": [ { "type": "ContentProbe", "Note": "../Text/hello.txt" } ] } ] }""", "Bad.scene");
        // On the engine's path there is no operation to carry the error, so the same kind of
        // message arrives inside a SceneFileException.
        var e = Assert.Throws<SceneFileException>(() => _folder.World.Scenes.LoadAdditive(broken, "Bad"));
        Assert.Contains("content address '../Text/hello.txt' was not found: it leaves the content root", e.Message);
    }
}
