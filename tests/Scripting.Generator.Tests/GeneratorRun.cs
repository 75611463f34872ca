using System.Collections.Immutable;
using System.Text.Json;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Scripting.Generator.Tests;

/// <summary>One run of the binding generator on a small source through the compiler's generator driver.</summary>
internal sealed class GeneratorRun
{
    GeneratorRun(ImmutableArray<Diagnostic> diagnostics, ImmutableArray<Diagnostic> compileErrors, Compilation output)
    {
        Diagnostics = diagnostics;
        CompileErrors = compileErrors;
        Output = output;
    }

    /// <summary>What the generator reported.</summary>
    public ImmutableArray<Diagnostic> Diagnostics { get; }

    /// <summary>Errors of the source compiled together with the generated code.</summary>
    public ImmutableArray<Diagnostic> CompileErrors { get; }

    public Compilation Output { get; }

    // The framework, Engine (the markers) and Scripting (what generated code calls), read once for every run.
    static readonly Lazy<MetadataReference[]> s_references = new(() => AppDomain.CurrentDomain.GetAssemblies()
        .Where(a => !a.IsDynamic && a.Location.Length > 0)
        .Select(a => a.Location)
        .Append(typeof(Engine.ScriptVisibleAttribute).Assembly.Location)
        .Append(typeof(ScriptVM).Assembly.Location)
        .Distinct()
        .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
        .ToArray());

    public static GeneratorRun Of(string source)
    {
        var compilation = CSharpCompilation.Create("Sample", [CSharpSyntaxTree.ParseText(source, path: "Sample.cs")], s_references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        return new GeneratorRun(diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToImmutableArray(), output);
    }

    /// <summary>The generated JSON dump.</summary>
    public JsonDocument Dump() => JsonDocument.Parse(Constant("Json"));

    /// <summary>The generated Lua stubs.</summary>
    public string LuaStubs() => Constant("LuaStubs");

    /// <summary>The dumped class of that script name.</summary>
    public static JsonElement Class(JsonDocument dump, string name)
        => dump.RootElement.GetProperty("classes").EnumerateArray().Single(c => c.GetProperty("name").GetString() == name);

    /// <summary>The script names of a dumped class's methods and properties, "Name()" for a method, sorted.</summary>
    public static string[] Members(JsonElement c)
        => c.GetProperty("methods").EnumerateArray().Select(m => m.GetProperty("name").GetString() + "()")
            .Concat(c.GetProperty("properties").EnumerateArray().Select(p => p.GetProperty("name").GetString()!))
            .Order(StringComparer.Ordinal).ToArray();

    // The value of a generated string constant, read back through the compiler's own parser.
    string Constant(string field)
    {
        var api = Output.SyntaxTrees.Single(t => t.FilePath.EndsWith("ScriptApi.g.cs", StringComparison.Ordinal)).GetRoot();
        var declarator = api.DescendantNodes().OfType<VariableDeclaratorSyntax>().Single(v => v.Identifier.Text == field);
        return (string)((LiteralExpressionSyntax)declarator.Initializer!.Value).Token.Value!;
    }
}
