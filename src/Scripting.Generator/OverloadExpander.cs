using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.RegularExpressions;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Scripting.Generator.Model;

namespace Scripting.Generator;

/// <summary>
/// Emits the overloads that a generic template method stands for ([ExpandOverloads]). The bindings are built
/// from the compilation with these overloads added, so scripts see them like hand-written ones.
/// </summary>
internal static class OverloadExpander
{
    internal const string Attribute = "Engine.ExpandOverloadsAttribute";

    private const string Suffix = ".Overloads.g.cs";

    private static readonly Dictionary<string, SpecialType> s_keywords = new()
    {
        ["bool"] = SpecialType.System_Boolean, ["byte"] = SpecialType.System_Byte, ["sbyte"] = SpecialType.System_SByte,
        ["short"] = SpecialType.System_Int16, ["ushort"] = SpecialType.System_UInt16, ["int"] = SpecialType.System_Int32,
        ["uint"] = SpecialType.System_UInt32, ["long"] = SpecialType.System_Int64, ["ulong"] = SpecialType.System_UInt64,
        ["float"] = SpecialType.System_Single, ["double"] = SpecialType.System_Double, ["decimal"] = SpecialType.System_Decimal,
        ["char"] = SpecialType.System_Char, ["string"] = SpecialType.System_String, ["object"] = SpecialType.System_Object,
    };

    private static readonly SymbolDisplayFormat s_typeFormat = SymbolDisplayFormat.FullyQualifiedFormat.WithMiscellaneousOptions(
        SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    /// <summary>One source file per type that holds templates, and the errors found.</summary>
    public static (EquatableArray<ExpandedSource> Sources, EquatableArray<DiagnosticInfo> Diagnostics) Expand(Compilation compilation, CancellationToken cancel)
    {
        var sources = new List<ExpandedSource>();
        var diagnostics = new List<DiagnosticInfo>();
        if (compilation.GetTypeByMetadataName(Attribute) is not { } attribute)
            return (sources.ToEquatable(), diagnostics.ToEquatable());
        foreach (var type in ModelBuilder.AllTypes(compilation.Assembly.GlobalNamespace))
        {
            cancel.ThrowIfCancellationRequested();
            var members = new StringBuilder();
            foreach (var method in type.GetMembers().OfType<IMethodSymbol>())
            {
                foreach (var mark in method.GetAttributes().Where(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, attribute)))
                    EmitOverloads(compilation, method, mark, members, diagnostics);
            }
            if (members.Length > 0)
                sources.Add(new ExpandedSource(type.ToDisplayString().Replace('<', '{').Replace('>', '}') + Suffix, Wrap(type, members.ToString())));
        }
        return (sources.ToEquatable(), diagnostics.ToEquatable());
    }

    /// <summary>The compilation with the emitted overloads added, for the bindings to see.</summary>
    public static Compilation With(Compilation compilation, EquatableArray<ExpandedSource> sources)
    {
        if (sources.Count == 0)
            return compilation;
        var options = compilation.SyntaxTrees.FirstOrDefault()?.Options as CSharpParseOptions;
        return compilation.AddSyntaxTrees(sources.Select(s => CSharpSyntaxTree.ParseText(s.Text, options, s.HintName)));
    }

    /// <summary>The template that an emitted overload calls, or null for any other method.</summary>
    public static string? TemplateCalled(IMethodSymbol method)
    {
        if (method.DeclaringSyntaxReferences.Length != 1 || !method.DeclaringSyntaxReferences[0].SyntaxTree.FilePath.EndsWith(Suffix, System.StringComparison.Ordinal))
            return null;
        return method.DeclaringSyntaxReferences[0].GetSyntax() is Microsoft.CodeAnalysis.CSharp.Syntax.MethodDeclarationSyntax
        {
            ExpressionBody.Expression: Microsoft.CodeAnalysis.CSharp.Syntax.InvocationExpressionSyntax { Expression: Microsoft.CodeAnalysis.CSharp.Syntax.GenericNameSyntax called },
        } ? called.Identifier.ValueText : null;
    }

    private static void EmitOverloads(Compilation compilation, IMethodSymbol template, AttributeData mark, StringBuilder members, List<DiagnosticInfo> diagnostics)
    {
        if (template.TypeParameters.Length != 1 || mark.ConstructorArguments.Length != 2
            || mark.ConstructorArguments[0].Value is not string name || mark.ConstructorArguments[1].Value is not string list)
        {
            diagnostics.Add(DiagnosticInfo.At("SCRIPT006", $"{template.ToDisplayString()} cannot stand for overloads: only a method with one type parameter can", template));
            return;
        }
        string summary = Summary(template);
        foreach (string typeName in list.Split((char[]?)null, System.StringSplitOptions.RemoveEmptyEntries))
        {
            ITypeSymbol? argument = s_keywords.TryGetValue(typeName, out var special) ? compilation.GetSpecialType(special) : compilation.GetTypeByMetadataName(typeName);
            if (argument is null || argument.TypeKind == TypeKind.Error)
            {
                diagnostics.Add(DiagnosticInfo.At("SCRIPT006", $"{template.ToDisplayString()}: no type '{typeName}' to emit an overload for", template));
                continue;
            }
            var overload = template.Construct(argument);
            string parameters = string.Join(", ", overload.Parameters.Select(p => RefKind(p.RefKind) + p.Type.ToDisplayString(s_typeFormat) + " " + Identifier(p.Name)));
            string arguments = string.Join(", ", overload.Parameters.Select(p => RefKind(p.RefKind) + Identifier(p.Name)));
            if (summary.Length > 0)
                members.Append("    /// <summary>").Append(summary).Append("</summary>\n");
            members.Append("    public ").Append(template.IsStatic ? "static " : "").Append(overload.ReturnType.ToDisplayString(s_typeFormat)).Append(' ')
                .Append(name).Append('(').Append(parameters).Append(") => ").Append(template.Name).Append('<').Append(argument.ToDisplayString(s_typeFormat))
                .Append(">(").Append(arguments).Append(");\n\n");
        }
    }

    private static string Wrap(INamedTypeSymbol type, string members)
    {
        var text = new StringBuilder("// <auto-generated/>\n#nullable enable\n\n");
        if (!type.ContainingNamespace.IsGlobalNamespace)
            text.Append("namespace ").Append(type.ContainingNamespace.ToDisplayString()).Append(";\n\n");
        var chain = new List<INamedTypeSymbol>();
        for (var t = type; t is not null; t = t.ContainingType)
            chain.Insert(0, t);
        foreach (var t in chain)
        {
            string kind = t.IsRecord ? (t.IsValueType ? "record struct" : "record") : t.TypeKind == TypeKind.Struct ? "struct" : "class";
            string parameters = t.TypeParameters.Length == 0 ? "" : "<" + string.Join(", ", t.TypeParameters.Select(p => p.Name)) + ">";
            text.Append("partial ").Append(kind).Append(' ').Append(t.Name).Append(parameters).Append("\n{\n");
        }
        text.Append(members.TrimEnd('\n')).Append('\n');
        foreach (var _ in chain)
            text.Append("}\n");
        return text.ToString();
    }

    // The template's summary on one line, as the overloads' own.
    private static string Summary(IMethodSymbol template)
    {
        var match = Regex.Match(template.GetDocumentationCommentXml() ?? "", "<summary>(.*?)</summary>", RegexOptions.Singleline);
        return match.Success ? Regex.Replace(match.Groups[1].Value, @"\s+", " ").Trim() : "";
    }

    private static string RefKind(RefKind kind) => kind switch
    {
        Microsoft.CodeAnalysis.RefKind.Ref => "ref ",
        Microsoft.CodeAnalysis.RefKind.Out => "out ",
        Microsoft.CodeAnalysis.RefKind.In => "in ",
        _ => "",
    };

    private static string Identifier(string name) => SyntaxFacts.GetKeywordKind(name) != SyntaxKind.None ? "@" + name : name;
}

/// <summary>A source file of emitted overloads.</summary>
internal sealed record ExpandedSource(string HintName, string Text);
