/*
 * Checks how the resource manager gives back holds on loaded content: through disposable handles,
 * through finalisation of lost handles, and through direct release of an object. Tests take holds
 * with LoadHeld, wrap or release them, and then run a frame of the folder, because a disposed
 * handle only marks its asset and the release happens in that frame. Results are read from the
 * content system's reference counts and from the manager's assetSigns. The manager is one
 * process-wide instance, so the class joins the collection that runs alone.
 */
using System.Runtime.CompilerServices;
using Base.Managers.Resource;
using Engine;
using Platform.Content;

namespace Runtime.Tests.Base.Managers.Resource;

[Collection(RuntimeStateCollection.Name)]
public sealed class ResourcesManagerTest : IDisposable
{
    readonly RuntimeFolder _folder = new();

    public ResourcesManagerTest()
    {
        foreach (var name in new[] { "a", "b", "c", "d" })
            _folder.Write($"Text/{name}.txt", name);
        _folder.Write("Things/Box.prefab", """{ "objects": [ { "name": "Box" } ] }""");
        // Opens the content and hands it to the loader, whose content every release goes through.
        _ = Content;
    }

    public void Dispose() => _folder.Dispose();

    ContentSystem Content => _folder.Content;

    static ResourcesManager Manager => ResourcesManager.Instance;

    [Fact]
    public void DisposingAHandleTwiceReleasesOnceInTheNextFrame()
    {
        var asset = _folder.LoadHeld("Text/a.txt");
        // Takes a second hold on the same address, so a double release would show as 0 where a
        // single one leaves 1.
        _folder.LoadHeld("Text/a.txt");
        var handle = Manager.createAutoAsset(asset);

        handle.Dispose();
        handle.Dispose();
        Assert.True(handle.isDisposed);
        Assert.Null(handle.assetSign);
        Assert.Equal(2, Content.ReferenceCount("Text/a.txt"));

        _folder.Frame();
        Assert.Equal(1, Content.ReferenceCount("Text/a.txt"));
        // The second frame shows that the mark left the list with its release; a mark still listed
        // would take the count from 1 to 0.
        _folder.Frame();
        Assert.Equal(1, Content.ReferenceCount("Text/a.txt"));
        Assert.Empty(Manager.assetSigns);
    }

    [Fact]
    public void ALostHandleIsReleasedAfterFinalisationAndOneMoreFrame()
    {
        var asset = _folder.LoadHeld("Text/a.txt");
        DropHandle(asset);
        var mark = Assert.Single(Manager.assetSigns);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Keeping the mark here does not keep the handle reachable. Finalisation only sets sign to
        // 1, and the hold stays until a frame collects the mark.
        Assert.Equal(1, mark.sign);
        Assert.Equal(1, Content.ReferenceCount("Text/a.txt"));

        _folder.Frame();
        Assert.Equal(0, Content.ReferenceCount("Text/a.txt"));
        Assert.Empty(Manager.assetSigns);
    }

    [Fact]
    public void MarksReleasedInOneFrameAreAllFreedWhateverTheirPositions()
    {
        // Positions 0, 1 and 3 are released: two neighbours and the last entry. A collector that
        // removes entries while walking the list could skip one of these.
        var handles = new[] { "a", "b", "c", "d" }.Select(n => Manager.createAutoAsset(_folder.LoadHeld($"Text/{n}.txt"))).ToArray();
        var kept = handles[2].assetSign;
        handles[0].Dispose();
        handles[1].Dispose();
        handles[3].Dispose();

        _folder.Frame();
        Assert.Equal([0, 0, 1, 0], new[] { "a", "b", "c", "d" }.Select(n => Content.ReferenceCount($"Text/{n}.txt")));
        Assert.Same(kept, Assert.Single(Manager.assetSigns));
        handles[2].Dispose();
    }

    [Fact]
    public void AGroupHandleReleasesEveryAssetOfTheGroup()
    {
        var group = Manager.createAutoAssets([_folder.LoadHeld("Text/a.txt"), _folder.LoadHeld("Text/b.txt")]);
        group.Dispose();
        _folder.Frame();
        Assert.Equal(0, Content.LoadedCount);
    }

    [Fact]
    public void AHandleOnNothingIsForgottenOnceDisposed()
    {
        var empty = Manager.createAutoAsset(null);
        empty.Dispose();
        _folder.Frame();
        Assert.Empty(Manager.assetSigns);
    }

    [Fact]
    public void ReleasingAnInstanceDestroysItAtTheEndOfTheFrame()
    {
        // The address leaves out the .prefab extension of the file written in the constructor.
        var make = Content.Instantiate("Things/Box");
        Assert.True(make.Wait(TimeSpan.FromSeconds(10)), make.Error);
        var box = (Entity)make.Result!;
        ResourcesManager.release(box);
        Assert.True(box.IsAlive);
        _folder.Frame();
        Assert.False(box.IsAlive);
    }

    /// <summary>
    /// The string is the address of a loaded asset: release goes by the object itself, so even a
    /// matching address leaves the count at 1.
    /// </summary>
    public static TheoryData<object?> NotContent => new() { null, 42, 1.5, "Text/a.txt", new object(), new[] { 1, 2 } };

    [Theory]
    [MemberData(nameof(NotContent))]
    public void ReleasingWhatIsNotLoadedContentDoesNothing(object? value)
    {
        var asset = _folder.LoadHeld("Text/a.txt");
        ResourcesManager.release(value);
        Assert.Equal(1, Content.ReferenceCount("Text/a.txt"));
        Assert.Empty(_folder.Logs);
        Content.Release(asset);
    }

    [Fact]
    public void ReleasingAnEngineObjectTheContentDidNotMakeLeavesItAndSaysSo()
    {
        var stranger = new Entity("stranger");
        ResourcesManager.release(stranger);
        _folder.Frame();
        Assert.True(stranger.IsAlive);
        Assert.Contains(_folder.Logs, l => l.StartsWith("Warning: release: Entity 'stranger' was not loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// Must not be inlined: the handle has to be unreachable once this returns, or the collection
    /// in the calling test could find it still alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DropHandle(object asset) => Manager.createAutoAsset(asset);
}
