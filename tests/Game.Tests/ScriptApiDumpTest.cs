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

    // The tests' output folder is …/tests/Game.Tests/bin/<configuration>/<framework>/; a project's is under src/<project>.
    static string BuiltFile(string project, string file)
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = output.Parent!.Name, framework = output.Name;
        string root = output.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", project, "bin", configuration, framework, file);
    }
}
