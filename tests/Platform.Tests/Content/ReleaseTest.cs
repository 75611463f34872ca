/*
 * Checks who holds an asset and when it is unloaded. Each successful load adds one hold, Release
 * takes one away, and the last release disposes the asset and drops it from the system, so a later
 * load reads the file anew. ProbeAsset counts its disposals, which lets the tests tell an unload
 * from a mere release and notice a double one. Shutting the system down unloads what is held and
 * fails what is still running.
 */
using Engine;
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class ReleaseTest : IDisposable
{
    readonly ContentFolder _folder = new();
    readonly ProbeLoader _probe = new();

    public ReleaseTest()
    {
        _folder.Write("a.probe", "a").Write("Text/hello.txt", "hello");
        _folder.Content.Loaders.Register("probe", _probe);
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void EachLoadHoldsTheAssetOnceAndTheLastReleaseUnloadsIt()
    {
        var asset = (ProbeAsset)_folder.LoadNow("a").Result!;
        // Both spellings, with and without the extension, lead to the same asset and share one
        // count.
        Assert.Same(asset, _folder.LoadNow("a.probe").Result);
        Assert.Equal(2, _folder.Content.ReferenceCount("a"));

        Assert.True(_folder.Content.Release(asset));
        Assert.Equal((1, 0), (_folder.Content.ReferenceCount("a"), asset.Disposed));

        Assert.True(_folder.Content.Release(asset));
        Assert.Equal((0, 1), (_folder.Content.ReferenceCount("a"), asset.Disposed));
        Assert.Equal(0, _folder.Content.LoadedCount);

        // The asset is no longer known, so a release too many returns false and must not dispose
        // it again.
        Assert.False(_folder.Content.Release(asset));
        Assert.Equal(1, asset.Disposed);
    }

    [Fact]
    public void ALoadAfterTheUnloadReadsTheFileAgain()
    {
        var first = _folder.LoadNow("a").Result!;
        _folder.Content.Release(first);
        _folder.Write("a.probe", "changed");
        var second = (ProbeAsset)_folder.LoadNow("a").Result!;
        Assert.NotSame(first, second);
        Assert.Equal("changed", second.Text);
    }

    [Fact]
    public void AnAssetUnloadedBeforeAPendingLoadFinishesIsLoadedAgain()
    {
        var held = _folder.LoadNow("a").Result!;
        // When this load starts, the asset is still there. The release then unloads it before the
        // update, so the pending load has to build a new one instead of handing out a disposed
        // object.
        var pending = _folder.Content.Load<ProbeAsset>("a");
        _folder.Content.Release(held);
        _folder.Content.Update();
        Assert.Equal(ContentStatus.Succeeded, pending.Status);
        Assert.NotSame(held, pending.Result);
        Assert.Equal(0, ((ProbeAsset)pending.Result!).Disposed);
        Assert.Equal(1, _folder.Content.ReferenceCount("a"));
    }

    [Fact]
    public void ObjectsTheSystemDoesNotHoldAreNotReleased()
    {
        Assert.False(_folder.Content.Release(new object()));
        // Release takes the asset itself; the address of an asset is just another unknown object.
        Assert.False(_folder.Content.Release("a"));
        Assert.False(_folder.Content.Release(new Entity("stranger")));
    }

    [Fact]
    public void AWrongTypeRequestHoldsNothing()
    {
        var op = _folder.LoadNow("a", typeof(TextData));
        Assert.Equal(ContentStatus.Failed, op.Status);
        // The file can be loaded, but not as the requested type, so the failed request must leave
        // no hold behind.
        Assert.Equal(0, _folder.Content.LoadedCount);
    }

    [Fact]
    public void DisposingTheSystemUnloadsEverythingAndFailsWhatIsRunning()
    {
        var asset = (ProbeAsset)_folder.LoadNow("a").Result!;
        int finished = 0;
        var running = _folder.Content.Load<TextData>("Text/hello");
        running.Finished += _ => finished++;

        _folder.Content.Dispose();
        Assert.Equal(1, asset.Disposed);
        Assert.Equal(ContentStatus.Failed, running.Status);
        Assert.Equal("content address 'Text/hello' was not loaded: the content system shut down first", running.Error);
        // The operation fails without calling its handler, so code that waits for Finished hears
        // nothing on shutdown.
        Assert.Equal(0, finished);
        Assert.Null(_folder.World.AssetResolver);
        Assert.Throws<ObjectDisposedException>(() => _folder.Content.Load<TextData>("Text/hello"));
    }
}
