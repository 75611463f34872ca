/*
 * Runs small C# sources through GeneratorRun and checks how a generic method marked
 * ExpandOverloads turns into ordinary overloads. The first test follows one template from the
 * emitted text to the order of Put's overloads in the dump. The second feeds in templates that
 * cannot be expanded and looks for the SCRIPT006 diagnostic.
 */
namespace Scripting.Generator.Tests;

/// <summary>Templates that stand for overloads: what is emitted, where the bindings place it, and the errors.</summary>
public sealed class OverloadExpanderTest
{
    [Fact]
    public void ATemplateStandsForItsOverloadsInItsOwnPlaceAndTheyCompile()
    {
        var run = GeneratorRun.Of("""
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
        Assert.Empty(run.Diagnostics);
        Assert.Empty(run.CompileErrors);
        // Single makes the test fail if no file of this name was emitted, or more than one.
        var emitted = run.Output.SyntaxTrees.Single(t => t.FilePath.EndsWith("Cells.Overloads.g.cs", StringComparison.Ordinal)).ToString();
        Assert.Contains("/// <summary>Puts the elements.</summary>", emitted);
        Assert.Contains("public void Put(ref short[]? v) => PutArray<short>(ref v);", emitted);
        using var dump = run.Dump();
        var put = GeneratorRun.Class(dump, "Cells").GetProperty("methods").EnumerateArray().Single(m => m.GetProperty("name").GetString() == "Put");
        // The template sits between the string and bool methods, so its three overloads must come
        // out between them, in the order of the type list. System.Int64 is reported under its C#
        // keyword, as long[].
        Assert.Equal(["string", "short[]", "double[]", "long[]", "bool"],
            put.GetProperty("overloads").EnumerateArray().Select(o => o.GetProperty("params")[0].GetProperty("cs").GetString()));
    }

    [Theory]
    [InlineData("private void Many<T, U>(ref T v) { }", "one type parameter")]
    [InlineData("private void One<T>(ref T v) { }", "no type 'Nowhere'")]
    public void ATemplateThatCannotStandForOverloadsIsAnError(string template, string says)
    {
        // With two dollar signs only the doubled braces are a hole, so the single ones stay C#
        // braces. The first template fails on its two type parameters, the second on the unknown
        // name in the type list.
        var run = GeneratorRun.Of($$"""
            using Engine;
            public partial class Host { [ExpandOverloads("Put", "int Nowhere")] {{template}} }
            """);
        Assert.Contains(run.Diagnostics, d => d.Id == "SCRIPT006" && d.GetMessage().Contains(says, StringComparison.Ordinal));
    }
}
