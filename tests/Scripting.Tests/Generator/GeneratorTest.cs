using System.Collections.Immutable;
using System.Text.Json;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Scripting.Generator;

namespace Scripting.Tests.Generator;

/// <summary>The binding generator run on small sources: build errors it reports, code that compiles, and the API dump.</summary>
public sealed class GeneratorTest
{
    private static (ImmutableArray<Diagnostic> Generator, ImmutableArray<Diagnostic> Compile, Compilation Output) Run(string source)
    {
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(Engine.ScriptVisibleAttribute).Assembly.Location))
            .Append(MetadataReference.CreateFromFile(typeof(ScriptVM).Assembly.Location));
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(source, path: "Sample.cs")], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray(), output);
    }

    [Fact]
    public void TwoVisibleTypesWithOneShortNameAreABuildErrorNamingBoth()
    {
        var (diagnostics, _, _) = Run("""
            using Engine;
            namespace A { [ScriptVisible] public class Panel { } }
            namespace B { [ScriptVisible] public class Panel { } }
            """);
        var error = Assert.Single(diagnostics.Where(d => d.Id == "SCRIPT001").Select(d => d.GetMessage()).Distinct());
        Assert.Contains("A.Panel and B.Panel", error);
        Assert.All(diagnostics.Where(d => d.Id == "SCRIPT001"), d => Assert.Equal(DiagnosticSeverity.Error, d.Severity));
    }

    [Fact]
    public void AnUnbindableMemberIsAnErrorOnlyWhenMarkedItself()
    {
        var (diagnostics, compile, _) = Run("""
            using System;
            using Engine;
            [ScriptVisible] public class Quiet { public void Skip(Span<int> s) { } public int Keep() => 1; }
            public class Loud { [ScriptVisible] public void Fail(Span<int> s) { } }
            """);
        var error = Assert.Single(diagnostics);
        Assert.Equal("SCRIPT002", error.Id);
        Assert.Contains("Loud.Fail", error.GetMessage());
        Assert.Contains("Span<int>", error.GetMessage());
        Assert.Empty(compile);
    }

    [Fact]
    public void ADirectCallOnAMemberThatCannotTakeOneIsAnErrorNamingIt()
    {
        var (diagnostics, compile, _) = Run("""
            using Engine;
            [ScriptVisible] public class Hot
            {
                [ScriptDirectCall] public double Instance(System.Numerics.Vector3 v) => v.X;
                [ScriptDirectCall] public static int Text(string s) => s.Length;
                [ScriptDirectCall] public static double Fine(double a, bool b) => b ? a : -a;
                [ScriptDirectCall] public System.Numerics.Quaternion Turn { get; set; }
            }
            [ScriptVisible] public struct Cell { [ScriptDirectCall] public double Instance(double a) => a; }
            """);
        Assert.Equal(["Cell.Instance(double)", "Hot.Text(string)"],
            diagnostics.Where(d => d.Id == "SCRIPT005").Select(d => d.GetMessage().Split(' ')[0]).Order());
        Assert.Empty(compile);
    }

    [Fact]
    public void GeneratedCodeCompilesAndTheDumpDescribesIt()
    {
        var (diagnostics, compile, output) = Run("""
            using Engine;
            namespace Net;
            [ScriptVisible]
            public sealed class Stream
            {
                public void Handle(ref int v) { }
                public void Handle(ref long v) { }
                public void Handle(ref string v) { }
                public void Handle([ScriptBytes] ref byte[] v) { }
                public void WriteLong(long v) { }
                public event System.Action<int>? Sent;
            }
            [ScriptVisible] public enum Mode { Off = 0, On = 2 }
            """);
        Assert.Empty(diagnostics);
        Assert.Empty(compile);
        var api = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("ScriptApi.g.cs", StringComparison.Ordinal)).ToString();
        string json = ConstantValue(api, "Json");
        using var doc = JsonDocument.Parse(json);
        var stream = doc.RootElement.GetProperty("classes").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Stream");
        var handle = stream.GetProperty("methods").EnumerateArray().Single(m => m.GetProperty("name").GetString() == "Handle");
        var overloads = handle.GetProperty("overloads").EnumerateArray().ToList();
        Assert.Equal(["int", "long", "string", "byte[]"], overloads.Select(o => o.GetProperty("params")[0].GetProperty("cs").GetString()));
        Assert.All(overloads, o => Assert.Equal(1, o.GetProperty("returns").GetArrayLength()));
        Assert.Equal("Sent", stream.GetProperty("events")[0].GetProperty("name").GetString());
        var mode = doc.RootElement.GetProperty("enums").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Mode");
        Assert.Equal(2, mode.GetProperty("values").GetProperty("On").GetInt32());
        Assert.Contains("function Stream.Handle(self, v) end", ConstantValue(api, "LuaStubs"));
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

    // The value of a generated string constant, read back through the compiler's own parser.
    private static string ConstantValue(string source, string field)
    {
        var root = CSharpSyntaxTree.ParseText(source).GetRoot();
        var declarator = root.DescendantNodes().OfType<Microsoft.CodeAnalysis.CSharp.Syntax.VariableDeclaratorSyntax>().Single(v => v.Identifier.Text == field);
        return (string)((Microsoft.CodeAnalysis.CSharp.Syntax.LiteralExpressionSyntax)declarator.Initializer!.Value).Token.Value!;
    }
}
