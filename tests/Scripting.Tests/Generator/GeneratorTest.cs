namespace Scripting.Tests.Generator;

/// <summary>The build of this test assembly writes the script API dump of its own fixtures' bindings beside it.</summary>
public sealed class GeneratorTest
{
    [Fact]
    public void TheBuildWritesTheDumpOfThisAssembly()
    {
        string folder = AppContext.BaseDirectory;
        // The files are the constants with the summary places filled from the XML documentation beside them.
        var docs = Scripting.ApiDump.DocSummaries.Load(folder);
        Assert.Equal(docs.FillJson(Scripting.Generated.ScriptApi.Json), File.ReadAllText(Path.Combine(folder, "script-api.json")));
        Assert.Equal(docs.FillLua(Scripting.Generated.ScriptApi.LuaStubs), File.ReadAllText(Path.Combine(folder, "script-api.lua")));
        Assert.Contains("\"name\": \"Counter\"", Scripting.Generated.ScriptApi.Json);
    }
}
