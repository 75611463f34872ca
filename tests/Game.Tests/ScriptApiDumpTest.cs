using System.Text.Json;

namespace Game.Tests;

/// <summary>The build writes the script API dump beside the game program, as the README says, with the members' summaries.</summary>
public sealed class ScriptApiDumpTest
{
    [Theory]
    [InlineData("script-api.json")]
    [InlineData("script-api.lua")]
    public void TheDumpIsBesideTheProgramAndIsTheRuntimes(string file)
    {
        string path = BuiltFile("Game", file);
        Assert.True(File.Exists(path), $"no '{file}' beside the game program in '{Path.GetDirectoryName(path)}'");
        Assert.Equal(File.ReadAllText(BuiltFile("Runtime", file)), File.ReadAllText(path));
    }

    [Fact]
    public void TheDumpCarriesTheSummariesOfTheCSharpDocumentationAndNoPlaceIsLeft()
    {
        string lua = File.ReadAllText(BuiltFile("Game", "script-api.lua"));
        string json = File.ReadAllText(BuiltFile("Game", "script-api.json"));
        Assert.DoesNotContain("<<doc:", lua);
        Assert.DoesNotContain("<<doc:", json);
        // A method's summary above its stub, a field's after its type; references read as names.
        Assert.Contains("--- Asks the application to quit with exitCode;", lua);
        Assert.Contains("---@field Current World (read-only) The world created last and not yet disposed.", lua);

        using var dump = JsonDocument.Parse(json);
        var world = dump.RootElement.GetProperty("classes").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "World");
        Assert.StartsWith("One running engine", world.GetProperty("summary").GetString());
        var quit = world.GetProperty("methods").EnumerateArray().Single(m => m.GetProperty("name").GetString() == "Quit");
        Assert.StartsWith("Asks the application to quit", quit.GetProperty("overloads")[0].GetProperty("summary").GetString());
    }

    [Fact]
    public void TheContentsEditorSettingsPointTheLanguageServerAtTheStubs()
    {
        string content = Path.Combine(RepositoryRoot(), "content");
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, ".luarc.json")));
        var library = settings.RootElement.GetProperty("workspace.library").EnumerateArray().Select(e => e.GetString()!).ToList();
        string stubs = Assert.Single(library);
        // The settings name the Release build, which the scripts and the README use.
        Assert.Equal(Path.Combine(RepositoryRoot(), "src", "Game", "bin", "Release", "net10.0", "script-api.lua"), Path.GetFullPath(Path.Combine(content, stubs)));
        Assert.True(File.Exists(BuiltFile("Game", "script-api.lua")));
    }

    // The tests' output folder is …/tests/Game.Tests/bin/<configuration>/<framework>/; a project's is under src/<project>.
    static string BuiltFile(string project, string file)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = output.Parent!.Name, framework = output.Name;
        return Path.Combine(RepositoryRoot(), "src", project, "bin", configuration, framework, file);
    }

    static string RepositoryRoot() => new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
}
