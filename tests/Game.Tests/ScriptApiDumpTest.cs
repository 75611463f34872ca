namespace Game.Tests;

/// <summary>The build writes the script API dump beside the game program, as the README says.</summary>
public sealed class ScriptApiDumpTest
{
    [Theory]
    [InlineData("script-api.json")]
    [InlineData("script-api.lua")]
    public void TheDumpIsBesideTheProgramAndIsTheRuntimes(string file)
    {
        // The tests' output folder is …/tests/Game.Tests/bin/<configuration>/<framework>/; the program's is under src/Game.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = output.Parent!.Name, framework = output.Name;
        string root = output.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(root, "src", "Game", "bin", configuration, framework, file);
        string runtimes = Path.Combine(root, "src", "Runtime", "bin", configuration, framework, file);

        Assert.True(File.Exists(path), $"no '{file}' beside the game program in '{Path.GetDirectoryName(path)}'");
        Assert.Equal(File.ReadAllText(runtimes), File.ReadAllText(path));
    }
}
