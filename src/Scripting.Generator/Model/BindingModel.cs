namespace Scripting.Generator.Model;

/// <summary>Everything the emitter needs: the bound classes, enums, collection and delegate types, and diagnostics.</summary>
internal sealed record BindingModel(
    EquatableArray<ClassModel> Classes,
    EquatableArray<EnumModel> Enums,
    EquatableArray<TypeShape> Collections,
    EquatableArray<DelegateModel> Delegates,
    EquatableArray<LayoutModel> Layouts,
    EquatableArray<DiagnosticInfo> Diagnostics);

/// <summary>A bound class, struct or interface. Each <c>DocId</c> below is the C# documentation ID of the member, for its summary.</summary>
internal sealed record ClassModel(
    string ScriptName,
    string Clr,
    string Kind,
    string? BaseScriptName,
    bool IsStatic,
    bool IsValueType,
    bool HasAliveCheck,
    EquatableArray<CandidateModel> Constructors,
    EquatableArray<MethodGroupModel> Methods,
    EquatableArray<PropertyModel> Properties,
    EquatableArray<EventModel> Events,
    string DocId = "");

/// <summary>Overloads that scripts reach under one name.</summary>
internal sealed record MethodGroupModel(string ScriptName, EquatableArray<CandidateModel> Candidates);

/// <summary>One overload: a method or constructor with its parameters and results.</summary>
internal sealed record CandidateModel(
    string CSharpName,
    bool IsStatic,
    bool IsConstructor,
    EquatableArray<ParameterModel> Parameters,
    TypeShape? Returns,
    bool ReturnsBytes,
    int DeclarationOrder,
    string DocId = "",
    bool Direct = false);

/// <summary>A parameter: how it crosses, its passing mode, whether nil may stand for it, and optional or params.</summary>
internal sealed record ParameterModel(
    string Name,
    TypeShape Shape,
    string RefKind,
    bool AllowsNil,
    bool IsOptional,
    bool IsParams);

/// <summary>A property or field.</summary>
internal sealed record PropertyModel(string ScriptName, string CSharpName, TypeShape Shape, bool IsStatic, bool CanRead, bool CanWrite, bool AllowsNil, string DocId = "",
    bool Direct = false);

/// <summary>An event, reached as add_Name and remove_Name.</summary>
internal sealed record EventModel(string ScriptName, string CSharpName, TypeShape Shape, bool IsStatic, string DocId = "");

/// <summary>An enum as a table of names and numbers.</summary>
internal sealed record EnumModel(string ScriptName, string Clr, EquatableArray<EnumValueModel> Values, string DocId = "");

/// <summary>One enum member.</summary>
internal sealed record EnumValueModel(string Name, string Value);

/// <summary>A delegate type that script functions must be turned into.</summary>
internal sealed record DelegateModel(string Clr, string LuaName, EquatableArray<TypeShape> Parameters, TypeShape? Returns);

/// <summary>A struct that crosses as a table of a value layout.</summary>
internal sealed record LayoutModel(string Clr, string Layout, EquatableArray<string> Fields, EquatableArray<string> Members, EquatableArray<string> MemberTypes, bool ByConstructor);

/// <summary>A diagnostic to report, with its place as plain data.</summary>
internal sealed record DiagnosticInfo(string Id, string Message, string File, int Start, int Length, int Line, int Column, int EndLine, int EndColumn)
{
    /// <summary>An error placed at the symbol's first place in source, or nowhere when it has none.</summary>
    public static DiagnosticInfo At(string id, string message, Microsoft.CodeAnalysis.ISymbol symbol)
    {
        var location = System.Linq.Enumerable.FirstOrDefault(symbol.Locations, l => l.IsInSource);
        if (location is null)
            return new DiagnosticInfo(id, message, "", 0, 0, 0, 0, 0, 0);
        var span = location.GetLineSpan();
        return new DiagnosticInfo(id, message, location.SourceTree?.FilePath ?? "", location.SourceSpan.Start, location.SourceSpan.Length,
            span.StartLinePosition.Line, span.StartLinePosition.Character, span.EndLinePosition.Line, span.EndLinePosition.Character);
    }
}
