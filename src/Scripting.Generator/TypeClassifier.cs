/*
 * Sorts Roslyn type symbols into TypeShape records that say how a value crosses to Lua, or why it
 * cannot. Classify is the entry point: it answers from a cache or runs ClassifyNew, which calls
 * back into Classify for elements, keys, parameters and members. Delegates and attributed structs
 * go on to ClassifyDelegate and ClassifyLayout. Along the way the instance gathers the
 * collections, delegates and layouts that were accepted, so its three dictionaries are complete
 * only once all the wanted types have been classified. A type that cannot cross gives an
 * Unsupported shape with a reason, not an exception.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;
using Scripting.Generator.Model;

namespace Scripting.Generator;

/// <summary>Decides how each C# type crosses to Lua, and remembers the collection, delegate and layout types it met.</summary>
internal sealed class TypeClassifier
{
    /// <summary>
    /// Compared with the attribute class's full display name, so it must match namespace and type
    /// name exactly.
    /// </summary>
    internal const string LayoutAttribute = "Engine.ScriptValueTableAttribute";

    /// <summary>
    /// Lua field names, in order, for tables whose fields are fixed. They pair with the attribute's
    /// members by position, not by name: members Row and Col on table "Vector2" become x and y. The
    /// lookup is case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, string[]> s_knownLayouts = new()
    {
        ["Vector2"] = new[] { "x", "y" },
        ["Vector3"] = new[] { "x", "y", "z" },
        ["Vector4"] = new[] { "x", "y", "z", "w" },
        ["Quaternion"] = new[] { "x", "y", "z", "w" },
        ["Color"] = new[] { "r", "g", "b", "a" },
        ["Rect"] = new[] { "x", "y", "width", "height" },
    };

    /// <summary>
    /// The default comparer ignores nullable reference annotations, so string and string? share one
    /// entry.
    /// </summary>
    private readonly Dictionary<ITypeSymbol, TypeShape> _cache = new(SymbolEqualityComparer.Default);
    /// <summary>
    /// Gives the name scripts use for a type. On null, enums fall back to "number" and other types
    /// to their C# name.
    /// </summary>
    private readonly Func<INamedTypeSymbol, string?> _scriptNameOf;

    public TypeClassifier(Func<INamedTypeSymbol, string?> scriptNameOf) => _scriptNameOf = scriptNameOf;

    /// <summary>
    /// Filled by Classify and keyed by the CLR name from Clr, so each distinct type appears once
    /// however often it is met.
    /// </summary>
    public Dictionary<string, TypeShape> Collections { get; } = new();
    public Dictionary<string, DelegateModel> Delegates { get; } = new();
    public Dictionary<string, LayoutModel> Layouts { get; } = new();

    /// <summary>
    /// The name doubles as dictionary key and is compared as text further down, so it must come out
    /// the same for each use of a type. The outer reference annotation is dropped (string? gives
    /// "string"), while int? is a type of its own and stays distinct. Built-in types come out as
    /// keywords such as "int", others with a global:: prefix.
    /// </summary>
    public static string Clr(ITypeSymbol t) => t.WithNullableAnnotation(NullableAnnotation.NotAnnotated)
        .ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The shape of a type; <paramref name="rawBytes"/> makes byte[] a Lua string.</summary>
    public TypeShape Classify(ITypeSymbol type, bool rawBytes = false)
    {
        // Handled before the cache and never stored there: the same byte[] symbol is an Array
        // shape when rawBytes is false, and one cache entry could not hold both answers.
        if (rawBytes && type is IArrayTypeSymbol { Rank: 1, ElementType.SpecialType: SpecialType.System_Byte })
            return new TypeShape(ShapeKind.Bytes, Clr(type), "string");
        if (_cache.TryGetValue(type, out var known))
            return known;
        var shape = ClassifyNew(type);
        _cache[type] = shape;
        // Only accepted collections are recorded; a rejected one has kind Unsupported by now. This
        // runs once per type, as later calls return from the cache.
        if (shape.Kind is ShapeKind.Array or ShapeKind.List or ShapeKind.Map)
            Collections[shape.Clr] = shape;
        return shape;
    }

    /// <summary>
    /// The order of the checks matters: special types, collections and well-known names are matched
    /// before the general enum, delegate, struct and class cases, which would otherwise claim them.
    /// For example, System.Numerics.Vector2 would end up as a Record.
    /// </summary>
    private TypeShape ClassifyNew(ITypeSymbol type)
    {
        string clr = Clr(type);
        switch (type.SpecialType)
        {
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
            case SpecialType.System_Single:
            case SpecialType.System_Double:
            case SpecialType.System_Decimal:
            case SpecialType.System_Char:
                return new TypeShape(ShapeKind.Number, clr, "number");
            case SpecialType.System_Boolean:
                return new TypeShape(ShapeKind.Boolean, clr, "boolean");
            case SpecialType.System_String:
                return new TypeShape(ShapeKind.String, clr, "string");
            case SpecialType.System_Object:
                return new TypeShape(ShapeKind.Any, clr, "any");
            case SpecialType.System_Void:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
                return Unsupported(clr, "it has no Lua form");
        }
        if (type is IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IDynamicTypeSymbol)
            return Unsupported(clr, "it has no Lua form");
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1)
                return Unsupported(clr, "only one-dimensional arrays cross");
            // Collections do not nest and cannot hold nullable values: int[][] fails because its
            // element is itself an Array, and int?[] because its element is Nullable. Lists and
            // map values follow the same rule.
            var element = Classify(array.ElementType);
            return element.Kind is ShapeKind.Unsupported or ShapeKind.Array or ShapeKind.List or ShapeKind.Map or ShapeKind.Nullable
                ? Unsupported(clr, $"its elements ({element.Clr}) cannot cross")
                : new TypeShape(ShapeKind.Array, clr, type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat), Element: element);
        }
        if (type is not INamedTypeSymbol named)
            return Unsupported(clr, "it has no Lua form");
        if (named.IsRefLikeType)
            return Unsupported(clr, "ref structs cannot be boxed");

        // The generic definition's name, so List<int> and List<string> both read as
        // "System.Collections.Generic.List<T>" and one comparison covers them.
        string full = named.ConstructedFrom.ToDisplayString();
        if (full is "System.Collections.Generic.List<T>" or "System.Collections.Generic.IList<T>" or "System.Collections.Generic.IReadOnlyList<T>")
        {
            var element = Classify(named.TypeArguments[0]);
            return element.Kind is ShapeKind.Unsupported or ShapeKind.Array or ShapeKind.List or ShapeKind.Map or ShapeKind.Nullable
                ? Unsupported(clr, $"its elements ({element.Clr}) cannot cross")
                : new TypeShape(ShapeKind.List, clr, type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat), Element: element,
                    ReadOnly: full == "System.Collections.Generic.IReadOnlyList<T>");
        }
        if (full is "System.Collections.Generic.Dictionary<TKey, TValue>" or "System.Collections.Generic.IDictionary<TKey, TValue>"
            or "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>")
        {
            // Besides strings, only int and long keys pass. Dictionary<byte, string> is refused
            // although byte is a Number, because the key's CLR name is checked too.
            var key = Classify(named.TypeArguments[0]);
            var value = Classify(named.TypeArguments[1]);
            if (!(key.Kind == ShapeKind.String || (key.Kind == ShapeKind.Number && key.Clr is "int" or "long")))
                return Unsupported(clr, $"its keys ({key.Clr}) cannot cross: only int, long and string keys do");
            return value.Kind is ShapeKind.Unsupported or ShapeKind.Array or ShapeKind.List or ShapeKind.Map or ShapeKind.Nullable
                ? Unsupported(clr, $"its values ({value.Clr}) cannot cross")
                : new TypeShape(ShapeKind.Map, clr, type.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat), Element: value, Key: key,
                    ReadOnly: full == "System.Collections.Generic.IReadOnlyDictionary<TKey, TValue>");
        }
        if (full == "System.Nullable<T>")
        {
            // The Lua name is the inner one plus a question mark, so int? becomes "number?". A
            // struct without the layout attribute is a Record, which is not in this list, so its
            // nullable form is refused.
            var inner = Classify(named.TypeArguments[0]);
            return inner.Kind is ShapeKind.Number or ShapeKind.Boolean or ShapeKind.Enum or ShapeKind.Vector2 or ShapeKind.Vector3
                or ShapeKind.Vector4 or ShapeKind.Quaternion or ShapeKind.Layout
                ? new TypeShape(ShapeKind.Nullable, clr, inner.LuaName + "?", Element: inner)
                : Unsupported(clr, "only nullable numbers, booleans, enums and vectors cross");
        }
        switch (full)
        {
            case "System.Numerics.Vector2": return new TypeShape(ShapeKind.Vector2, clr, "Vector2");
            case "System.Numerics.Vector3": return new TypeShape(ShapeKind.Vector3, clr, "Vector3");
            case "System.Numerics.Vector4": return new TypeShape(ShapeKind.Vector4, clr, "Vector4");
            case "System.Numerics.Quaternion": return new TypeShape(ShapeKind.Quaternion, clr, "Quaternion");
            case "Scripting.ScriptFunction": return new TypeShape(ShapeKind.Function, clr, "function");
            case "Scripting.ScriptTable": return new TypeShape(ShapeKind.Table, clr, "table");
            case "Scripting.ScriptValue": return new TypeShape(ShapeKind.Value, clr, "any");
            case "System.Type": return new TypeShape(ShapeKind.Type, clr, "class");
        }
        if (named.IsGenericType && named.TypeArguments.Any(a => a is ITypeParameterSymbol))
            return Unsupported(clr, "open generic types cannot cross");
        if (named.TypeKind == TypeKind.Enum)
        {
            string underlying = Clr(named.EnumUnderlyingType!);
            return new TypeShape(ShapeKind.Enum, clr, _scriptNameOf(named) ?? "number", Underlying: underlying);
        }
        if (named.TypeKind == TypeKind.Delegate)
            return ClassifyDelegate(named, clr);
        if (named.IsValueType)
        {
            // The attribute decides between the two struct forms: with it the struct crosses as a
            // Lua table layout, without it as a Record.
            var layout = named.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == LayoutAttribute);
            if (layout is not null)
                return ClassifyLayout(named, clr, layout);
            return new TypeShape(ShapeKind.Record, clr, _scriptNameOf(named) ?? named.Name);
        }
        // Counts the base classes up to and including object: a class deriving directly from
        // object gets 1, its subclass 2, and an interface 0 because it has no base type.
        int depth = 0;
        for (var b = named.BaseType; b is not null; b = b.BaseType)
            depth++;
        return new TypeShape(ShapeKind.Object, clr, _scriptNameOf(named) ?? named.Name, Depth: depth);
    }

    /// <summary>
    /// The delegate is recorded only after its parameters and result have all been accepted, so
    /// Delegates never holds a partly usable one. A failing part passes its own reason on into the
    /// delegate's.
    /// </summary>
    private TypeShape ClassifyDelegate(INamedTypeSymbol named, string clr)
    {
        var invoke = named.DelegateInvokeMethod;
        if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None))
            return Unsupported(clr, "delegates with ref or out parameters cannot be built from script functions");
        var parameters = new List<TypeShape>();
        foreach (var p in invoke.Parameters)
        {
            var s = Classify(p.Type);
            if (s.Kind == ShapeKind.Unsupported)
                return Unsupported(clr, $"its parameter '{p.Name}' cannot cross ({s.Why})");
            parameters.Add(s);
        }
        // Stays null for a void delegate, which also leaves the result out of the Lua signature.
        TypeShape? returns = null;
        if (!invoke.ReturnsVoid)
        {
            returns = Classify(invoke.ReturnType);
            if (returns.Kind == ShapeKind.Unsupported)
                return Unsupported(clr, $"its result cannot cross ({returns.Why})");
        }
        // Func<int, string> gives "fun(number): string", and Action gives "fun()".
        string lua = "fun(" + string.Join(", ", parameters.Select(p => p.LuaName)) + ")" + (returns is null ? "" : ": " + returns.LuaName);
        Delegates[clr] = new DelegateModel(clr, lua, parameters.ToEquatable(), returns);
        return new TypeShape(ShapeKind.Delegate, clr, lua);
    }

    /// <summary>
    /// Checks that the struct can be both read and rebuilt from the members its attribute names,
    /// then pairs them with the Lua table's fields.
    /// </summary>
    private TypeShape ClassifyLayout(INamedTypeSymbol named, string clr, AttributeData attribute)
    {
        if (attribute.ConstructorArguments.Length < 1 || attribute.ConstructorArguments[0].Value is not string table)
            return Unsupported(clr, "its ScriptValueTable attribute names no table");
        var members = attribute.ConstructorArguments.Length > 1
            ? attribute.ConstructorArguments[1].Values.Select(v => v.Value as string ?? "").ToList()
            : new List<string>();
        // Built through a constructor whose parameters are the members in order, or else member by member.
        var constructor = named.InstanceConstructors.FirstOrDefault(c => c.DeclaredAccessibility == Accessibility.Public
            && c.Parameters.Length == members.Count
            && c.Parameters.Select(p => p.Name.ToLowerInvariant()).SequenceEqual(members.Select(m => m.ToLowerInvariant())));
        // Without a matching constructor each member must be settable: a field that is not
        // readonly, or a property with a setter that is not init-only. With one, being readable is
        // enough. Names match constructor parameters regardless of case, but the member lookup
        // itself is case-sensitive.
        var types = new List<string>();
        foreach (var m in members)
        {
            var symbol = named.GetMembers(m).FirstOrDefault();
            ITypeSymbol? memberType = symbol switch
            {
                IFieldSymbol { IsStatic: false } f when constructor is not null || !f.IsReadOnly => f.Type,
                IPropertySymbol { IsStatic: false, GetMethod: not null } p when constructor is not null || p.SetMethod is { IsInitOnly: false } => p.Type,
                _ => null,
            };
            if (memberType is null || Classify(memberType).Kind != ShapeKind.Number)
                return Unsupported(clr, $"its table member '{m}' is not a numeric field or property that can be set or passed to a constructor");
            types.Add(Clr(memberType));
        }
        // For a table that is not predefined, the field is the member name with its first letter
        // lowered: MinX becomes minX.
        string[] fields = s_knownLayouts.TryGetValue(table, out var knownFields)
            ? knownFields
            : members.Select(m => m.Length == 0 ? m : char.ToLowerInvariant(m[0]) + m.Substring(1)).ToArray();
        // Only a predefined table can fail here, since derived fields match the members one for
        // one. "Rect" with just X and Y has 4 fields against 2 members.
        if (fields.Length != members.Count)
            return Unsupported(clr, $"the table {table} has {fields.Length} fields but {members.Count} members are named");
        // Fields, members and types are parallel lists: entry i of each describes the same
        // component.
        Layouts[clr] = new LayoutModel(clr, table, fields.ToEquatable(), members.ToEquatable(), types.ToEquatable(), constructor is not null);
        return new TypeShape(ShapeKind.Layout, clr, table, Layout: table, LayoutMembers: members.ToEquatable());
    }

    private static TypeShape Unsupported(string clr, string why) => new(ShapeKind.Unsupported, clr, "?", Why: why);
}
