/*
 * Checks the catalog comparison on two catalogs built in memory, and the command's exit code when
 * its folders hold no catalog. Compare takes the catalogs themselves, so that test touches no
 * disk. Run takes folder paths and writers, so its test makes a temporary folder and deletes it in
 * a finally block.
 */
using ContentTool.Diff;
using Platform.Content;

namespace ContentTool.Tests.Diff;

public class DiffCommandTest
{
    /// <summary>
    /// Only the first character of sha counts: repeated 64 times it has the length of a SHA-256 in
    /// hex. Size is 10 bytes per asset, so two assets give 20.
    /// </summary>
    static BuiltBundle Bundle(string name, string sha, params string[] assets) =>
        new() { Name = name, Sha256 = new string(sha[0], 64), Size = assets.Length * 10, Assets = assets, Processor = "gzip" };

    [Fact]
    public void ItListsWhatWasAddedRemovedChangedAndMoved()
    {
        var before = new BuiltCatalog
        {
            Version = 4,
            Bundles = [Bundle("a.bundle", "a", "A/x.txt", "A/y.txt"), Bundle("b.bundle", "b", "B/z.txt"), Bundle("same.bundle", "c", "S/s.txt")],
            Labels = new() { ["kept"] = ["A/x.txt"], ["gone"] = ["B/z.txt"] },
        };
        var after = new BuiltCatalog
        {
            Version = 5,
            Bundles = [Bundle("a.bundle", "d", "A/x.txt"), Bundle("c.bundle", "e", "A/y.txt", "C/new.txt"), Bundle("same.bundle", "c", "S/s.txt")],
            Labels = new() { ["kept"] = ["A/x.txt", "A/y.txt"], ["new"] = [] },
        };

        // Order matters here as well as wording: version, bundles, assets, labels, with names
        // sorted inside each kind. What is equal on both sides, such as same.bundle and A/x.txt,
        // gets no line.
        Assert.Equal([
            "version 4 -> 5",
            "~ bundle a.bundle: 20 -> 10 bytes",
            "- bundle b.bundle",
            "+ bundle c.bundle (20 bytes, 2 assets)",
            "~ asset A/y.txt moved from a.bundle to c.bundle",
            "- asset B/z.txt",
            "+ asset C/new.txt in c.bundle",
            "- label gone",
            "~ label kept",
            "+ label new",
        ], DiffCommand.Compare(before, after));
    }

    [Fact]
    public void AFolderWithoutACatalogIsAnError()
    {
        var dir = Directory.CreateTempSubdirectory("tool-diff-").FullName;
        try
        {
            var errors = new StringWriter();
            Assert.Equal(1, DiffCommand.Run([dir, dir], new StringWriter(), errors));
            Assert.Contains(BuiltCatalog.FileName, errors.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
