/*
 * Checks how an asset that loads another one holds it, reports its failures and reads neighbouring
 * files. The constructor writes ".pair" files, whose whole text is the address of another asset,
 * and registers PairLoader, which loads that address while it builds the Pair. The tests then
 * compare reference counts and error texts before and after releases. SidesLoader covers the other
 * route, where a loader reads raw bytes through its AssetFile and no second asset gets loaded.
 */
using Platform.Content;

namespace Platform.Tests.Content;

/// <summary>Assets that load other assets while they are built, the way materials load their textures.</summary>
public sealed class DependencyTest : IDisposable
{
    readonly ContentFolder _folder = new();

    public DependencyTest()
    {
        // good points at a text file and lost at nothing. self names itself, while loop and pool
        // name each other, giving a cycle of one step and a cycle of two.
        _folder.Write("Text/hello.txt", "hello")
            .Write("Pairs/good.pair", "Text/hello")
            .Write("Pairs/self.pair", "Pairs/self")
            .Write("Pairs/loop.pair", "Pairs/pool")
            .Write("Pairs/pool.pair", "Pairs/loop")
            .Write("Pairs/lost.pair", "Text/missing");
        _folder.Content.Loaders.Register("pair", new PairLoader());
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void ADependencyStaysLoadedWhileTheAssetThatNeedsItDoes()
    {
        var pair = (Pair)_folder.LoadNow("Pairs/good").Result!;
        Assert.Equal("hello", ((TextData)pair.Other).Text);
        // The one hold here belongs to the pair; the direct load below adds a second on the same
        // object.
        Assert.Equal(1, _folder.Content.ReferenceCount("Text/hello"));

        var direct = _folder.LoadNow("Text/hello").Result!;
        Assert.Same(pair.Other, direct);
        Assert.Equal(2, _folder.Content.ReferenceCount("Text/hello"));

        // Releasing the pair also gives back its hold, so the count drops from 2 to 1 and the text
        // stays loaded for the direct holder.
        _folder.Content.Release(pair);
        Assert.Equal(1, _folder.Content.ReferenceCount("Text/hello"));
        _folder.Content.Release(direct);
        Assert.Equal(0, _folder.Content.LoadedCount);
    }

    [Theory]
    [InlineData("Pairs/self", "content address 'Pairs/self' depends on itself")]
    [InlineData("Pairs/loop", "content address 'Pairs/loop' (Pairs/loop.pair) could not be built: content address 'Pairs/pool' (Pairs/pool.pair) could not be built: content address 'Pairs/loop' depends on itself")]
    [InlineData("Pairs/lost", "content address 'Pairs/lost' (Pairs/lost.pair) could not be built: content address 'Text/missing' was not found")]
    public void ADependencyThatCannotLoadFailsTheAssetAndHoldsNothing(string address, string error)
    {
        var op = _folder.LoadNow(address);
        Assert.Equal(error, op.Error);
        // With a count of zero, neither the failed asset nor anything loaded on its behalf is
        // still held.
        Assert.Equal(0, _folder.Content.LoadedCount);
    }

    [Fact]
    public void ALoaderReadsTheFilesItRefersToUnderTheSameRules()
    {
        // The four lines cover a neighbour that exists, one that is missing, one that exists but
        // lies outside the root, and an address without its extension. The second and third must
        // both read as null.
        _folder.Write("Models/Hero.sides", "Models/Hero.bin\nModels/Missing.bin\n../outside.bin\nText/hello")
            .Write("Models/Hero.bin", "bin")
            .Write("../outside.bin", "outside");
        _folder.Content.Loaders.Register("sides", new SidesLoader());
        var sides = (string?[])_folder.LoadNow("Models/Hero.sides").Result!;
        Assert.Equal(new[] { "bin", null, null, "hello" }, sides);
        // Only the sides asset counts as loaded, because ReadOther returned the bytes of hello
        // without loading it as an asset.
        Assert.Equal(1, _folder.Content.LoadedCount);
    }

    sealed class SidesLoader : IAssetLoader
    {
        public object Decode(AssetFile file) => System.Text.Encoding.UTF8.GetString(file.Bytes).Split('\n')
            .Select(a => file.ReadOther(a) is { } b ? System.Text.Encoding.UTF8.GetString(b) : null).ToArray();

        public object Create(object decoded, AssetBuildContext context) => decoded;
    }

    sealed class PairLoader : IAssetLoader
    {
        public object Decode(AssetFile file) => System.Text.Encoding.UTF8.GetString(file.Bytes);

        /// <summary>
        /// The nested load goes through the build context, which is what ties the other asset's
        /// hold to this pair.
        /// </summary>
        public object Create(object decoded, AssetBuildContext context) => new Pair(context.Load<object>((string)decoded));
    }

    sealed record Pair(object Other);
}
