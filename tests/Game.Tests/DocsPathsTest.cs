using System.Text.RegularExpressions;

namespace Game.Tests;

/// <summary>
/// Every path the docs name in backticks exists: repository paths (src/, tools/, tests/, bench/, scripts/,
/// content/) from the repository's root, content addresses (Assets/...) in content/, an address without its
/// extension as the content system finds it.
/// </summary>
public sealed class DocsPathsTest
{
    static readonly string[] s_docs = ["README.md", "content/FORMATS.md", "content/SCRIPTING.md", "content/README.md"];

    static readonly string[] s_roots = ["src/", "tools/", "tests/", "bench/", "scripts/", "content/", "Assets/"];

    static readonly Regex s_quoted = new("`([^`\n]+)`", RegexOptions.CultureInvariant);

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.slnx")))
                return dir.FullName;
        throw new InvalidOperationException($"no Game.slnx above '{AppContext.BaseDirectory}'");
    }

    /// <summary>The paths in backticks of a doc's text that start at a known root, with the line they are on.</summary>
    public static IEnumerable<(int Line, string Path)> PathsIn(string text)
    {
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
            foreach (Match quoted in s_quoted.Matches(lines[i]))
                foreach (var word in quoted.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    string path = word.Trim('"', '\'', '(', ')', '[', ']', '{', '}', ',', ';', ':');
                    // Placeholders and patterns ("DIR", "*.bytes", "$(...)") stand for paths rather than name one.
                    if (s_roots.Any(r => path.StartsWith(r, StringComparison.Ordinal)) && path.IndexOfAny(['*', '<', '{', '$', '…']) < 0
                        && !path.Contains("...", StringComparison.Ordinal))
                        yield return (i + 1, path);
                }
    }

    /// <summary>True when the path names a file or folder, or (an address without extension) the one file it finds.</summary>
    public static bool Exists(string root, string path)
    {
        string full = Path.Combine(path.StartsWith("Assets/", StringComparison.Ordinal) ? Path.Combine(root, "content") : root, path);
        if (File.Exists(full) || Directory.Exists(full))
            return true;
        string? folder = Path.GetDirectoryName(full);
        return folder is not null && Directory.Exists(folder) && Directory.GetFiles(folder, Path.GetFileName(full) + ".*").Length == 1;
    }

    [Fact]
    public void EveryPathTheDocsNameExists()
    {
        string root = RepositoryRoot();
        var missing = new List<string>();
        int checkedPaths = 0;
        foreach (var doc in s_docs.Where(d => File.Exists(Path.Combine(root, d))))
            foreach (var (line, path) in PathsIn(File.ReadAllText(Path.Combine(root, doc))))
            {
                checkedPaths++;
                if (!Exists(root, path))
                    missing.Add($"{doc}:{line}: {path}");
            }
        Assert.True(checkedPaths > 0, "the docs name no path at all: the pattern no longer finds them");
        Assert.True(missing.Count == 0, "paths the docs name that do not exist:\n" + string.Join("\n", missing));
    }

    [Theory]
    [InlineData("see `content/FORMATS.md` and `Assets/Scenes/Launch.scene`", new[] { "content/FORMATS.md", "Assets/Scenes/Launch.scene" })]
    [InlineData("run `dotnet bench/bin/Release/net10.0/Bench.dll [NAME...] --quick`", new[] { "bench/bin/Release/net10.0/Bench.dll" })]
    [InlineData("`Toon/Character`, `ui/login`, `game --content DIR`, `content/*.bytes`", new string[0])]
    public void PathsAreThoseInBackticksFromAKnownRoot(string text, string[] expected) =>
        Assert.Equal(expected, PathsIn(text).Select(p => p.Path));

    [Fact]
    public void AMissingPathIsFoundAndAnAddressFindsItsFile()
    {
        string root = RepositoryRoot();
        Assert.False(Exists(root, "Assets/Scenes/Demo.scene"));
        Assert.True(Exists(root, "Assets/Libraries/Level/Levels/Demo"));
        Assert.True(Exists(root, "src/Game"));
    }
}
