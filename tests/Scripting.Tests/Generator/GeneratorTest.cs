namespace Scripting.Tests.Generator;

/// <summary>The build of this test assembly writes the script API dump of its own fixtures' bindings beside it.</summary>
public sealed class GeneratorTest
{
    [Fact]
    public void ATemplateStandsForItsOverloadsInItsOwnPlaceAndTheyCompile()
    {
        var (diagnostics, compile, output) = Run("""
            using Engine;
            [ScriptVisible]
            public sealed partial class Cells
            {
                public int Last;
                public void Put(ref string? v) { }
                /// <summary>Puts the elements.</summary>
                [ExpandOverloads(nameof(Put), "short double System.Int64")]
                private void PutArray<T>(ref T[]? v) where T : struct => Last = v?.Length ?? -1;
                public void Put(ref bool v) { }
            }
            """);
        Assert.Empty(diagnostics);
        Assert.Empty(compile);
        var emitted = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("Cells.Overloads.g.cs", StringComparison.Ordinal)).ToString();
        Assert.Contains("/// <summary>Puts the elements.</summary>", emitted);
        Assert.Contains("public void Put(ref short[]? v) => PutArray<short>(ref v);", emitted);
        var api = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("ScriptApi.g.cs", StringComparison.Ordinal)).ToString();
        using var doc = JsonDocument.Parse(ConstantValue(api, "Json"));
        var cells = doc.RootElement.GetProperty("classes").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Cells");
        var put = cells.GetProperty("methods").EnumerateArray().Single(m => m.GetProperty("name").GetString() == "Put");
        Assert.Equal(["string", "short[]", "double[]", "long[]", "bool"],
            put.GetProperty("overloads").EnumerateArray().Select(o => o.GetProperty("params")[0].GetProperty("cs").GetString()));
    }

    [Theory]
    [InlineData("private void Many<T, U>(ref T v) { }", "one type parameter")]
    [InlineData("private void One<T>(ref T v) { }", "no type 'Nowhere'")]
    public void ATemplateThatCannotStandForOverloadsIsAnError(string template, string says)
    {
        var (diagnostics, _, _) = Run($$"""
            using Engine;
            public partial class Host { [ExpandOverloads("Put", "int Nowhere")] {{template}} }
            """);
        Assert.Contains(diagnostics, d => d.Id == "SCRIPT006" && d.GetMessage().Contains(says, StringComparison.Ordinal));
    }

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
