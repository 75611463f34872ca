/*
 * Checks how a content address is turned into one file under the content root, and which addresses
 * are refused. The constructor lays out a tree of plain files, symbolic links and a catalog, and
 * each test then loads or queries addresses through the same ContentFolder. A load must yield the
 * right text or an error that gives the address and the reason, Exists must agree with those
 * rules, and different spellings of one file must share one asset.
 */
using Platform.Content;

namespace Platform.Tests.Content;

public sealed class AddressResolutionTest : IDisposable
{
    readonly ContentFolder _folder = new();

    /// <summary>
    /// The relative link targets count from the link's own folder: "indir" leads to Levels, and
    /// "Levels/up" leads back to the root. The links "linked/out.txt" and "outdir" leave the root,
    /// while "alias.txt" stays inside it.
    /// </summary>
    public AddressResolutionTest()
    {
        _folder.Write("a.txt", "a")
            .Write("Levels/Forest.txt", "forest")
            .Write("Levels/Forest/inner.txt", "inner")
            .Write("Effects/Spark.txt", "spark")
            .Write("Effects/Spark.json", "{}")
            .Write("Effects/Glow.old.txt", "glow")
            .Write("Case/Big.TXT", "big")
            .Write("../secret.txt", "secret")
            .Link("linked/out.txt", Path.Combine(_folder.Outside, "secret.txt"))
            .Link("outdir", _folder.Outside, directory: true)
            .Link("alias.txt", Path.Combine(_folder.Root, "a.txt"))
            .Link("indir", "Levels", directory: true)
            .Link("Levels/up", "..", directory: true)
            .Write("catalog.json", """
                { "addresses": { "Hero": "a.txt", "Bad": "../secret.txt", "Gone": "nothing.txt", "Short": "Levels/Forest" } }
                """);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A row has either a text or an error, and the other is null. An address may omit the last
    /// extension only: "Effects/Glow.old" finds Glow.old.txt, but "Effects/Glow" does not. A
    /// catalog target passes through the same checks, so "Bad" is refused although its file exists,
    /// and "Short" may itself omit the extension. Extensions are case-sensitive when a loader is
    /// chosen, hence the failure of Big.TXT.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "a", null)]
    [InlineData("a", "a", null)]
    [InlineData("Levels/Forest", "forest", null)]
    [InlineData("Effects/Glow.old", "glow", null)]
    [InlineData("alias.txt", "a", null)]
    [InlineData("indir/Forest", "forest", null)]
    [InlineData("Levels/up/a", "a", null)]
    [InlineData("Hero", "a", null)]
    [InlineData("Short", "forest", null)]
    [InlineData("Effects/Spark", null, "is ambiguous: it could be 'Effects/Spark.json' or 'Effects/Spark.txt'")]
    [InlineData("Effects/Glow", null, "was not found")]
    [InlineData("Effects/*", null, "was not found")]
    [InlineData("nothing", null, "was not found")]
    [InlineData("", null, "it is empty")]
    [InlineData("../secret.txt", null, "leaves the content root")]
    [InlineData("Levels/../../secret", null, "leaves the content root")]
    [InlineData("/etc/hostname", null, "absolute path")]
    [InlineData("Levels\\Forest", null, "addresses use '/'")]
    [InlineData("linked/out.txt", null, "out of the content root through a symbolic link")]
    [InlineData("outdir/secret.txt", null, "out of the content root through a symbolic link")]
    [InlineData("outdir/secret", null, "out of the content root through a symbolic link")]
    [InlineData("Bad", null, "the catalog names '../secret.txt' and it leaves the content root")]
    [InlineData("Gone", null, "the catalog names 'nothing.txt'")]
    [InlineData("Case/Big", null, "(Case/Big.TXT) has no loader for '.TXT' files")]
    public void AddressLeadsToOneFileUnderTheRoot(string address, string? text, string? error)
    {
        var op = _folder.LoadNow(address, typeof(TextData));
        if (text is not null)
        {
            Assert.True(op.Status == ContentStatus.Succeeded, op.Error);
            Assert.Equal(text, ((TextData)op.Result!).Text);
        }
        else
        {
            Assert.Equal(ContentStatus.Failed, op.Status);
            Assert.Null(op.Result);
            Assert.Contains($"content address '{address}'", op.Error);
            Assert.Contains(error!, op.Error);
            // The message must not reveal where the content lies on disk; the root is inside this
            // folder, so its full path is covered too.
            Assert.DoesNotContain(_folder.Outside, op.Error);
        }
    }

    /// <summary>
    /// An ambiguous address counts as not existing, and so does a file that is reached only by
    /// leaving the root.
    /// </summary>
    [Fact]
    public void ExistsFollowsTheSameRules()
    {
        Assert.True(_folder.Content.Exists("Levels/Forest"));
        Assert.True(_folder.Content.Exists("Hero"));
        Assert.False(_folder.Content.Exists("Effects/Spark"));
        Assert.False(_folder.Content.Exists("outdir/secret.txt"));
        Assert.False(_folder.Content.Exists("../secret.txt"));
    }

    [Fact]
    public void AllAddressesOfOneFileShareOneAsset()
    {
        var a = _folder.LoadNow("a").Result;
        Assert.Same(a, _folder.LoadNow("a.txt").Result);
        Assert.Same(a, _folder.LoadNow("Hero").Result);
        // The link is followed to the real file, so it shares the asset of "a.txt" and does not
        // load a second copy.
        Assert.Same(a, _folder.LoadNow("alias.txt").Result);
        // Each of the four loads above added one reference, and none was released.
        Assert.Equal(4, _folder.Content.ReferenceCount("a.txt"));
        Assert.Equal(1, _folder.Content.LoadedCount);
    }
}
