/*
 * Turns Roslyn symbols into the BindingModel that the emitter reads. Build makes one builder per
 * compilation and calls Run, which finds the bound types, names them, then builds one enum or
 * class model for each in script-name order. The names must be complete before the first class is
 * built, because the classifier looks them up while members are being classified. Building also
 * fills the classifier's collections, delegates and layouts, so these are read last. Problems do
 * not stop the run: Report adds them to a shared list that leaves with the model, and the member
 * or type concerned is left out or bound more plainly.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Scripting.Generator.Model;

namespace Scripting.Generator;

/// <summary>Reads the script-visible types of a compilation and of the assemblies it references into a binding model.</summary>
internal sealed class ModelBuilder
{
    /// <summary>
    /// This name serves both as a metadata name in Run and as a display string in HasAttribute. The
    /// two forms agree for a plain top-level type, but would differ for a nested one ("+" against
    /// ".").
    /// </summary>
    internal const string VisibleAttribute = "Engine.ScriptVisibleAttribute";
    internal const string HiddenAttribute = "Engine.ScriptHiddenAttribute";
    internal const string BytesAttribute = "Engine.ScriptBytesAttribute";
    internal const string DirectCallAttribute = "Engine.ScriptDirectCallAttribute";

    /// <summary>
    /// Matched by name alone, so an overload such as ToString(string) is left out as well, even
    /// when it carries the visible attribute itself.
    /// </summary>
    private static readonly HashSet<string> s_objectMembers = new() { "ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone" };

    private readonly Compilation _compilation;
    private readonly List<DiagnosticInfo> _diagnostics = new();
    /// <summary>
    /// Filled by Run before any class is built. Besides giving names, being a key here is what
    /// makes a base class count as bound in BuildClass.
    /// </summary>
    private readonly Dictionary<INamedTypeSymbol, string> _scriptNames = new(SymbolEqualityComparer.Default);
    private readonly TypeClassifier _classifier;
    /// <summary>
    /// Filled by InDeclarationOrder, one list per type, and also asked for bases when a derived
    /// type collects its overloads.
    /// </summary>
    private readonly Dictionary<INamedTypeSymbol, List<IMethodSymbol>> _declarationOrder = new(SymbolEqualityComparer.Default);

    private ModelBuilder(Compilation compilation)
    {
        _compilation = compilation;
        // The lambda reads the dictionary at the time of the call, so the classifier can be
        // created while the dictionary is still empty. Null means that the type has no script
        // name.
        _classifier = new TypeClassifier(t => _scriptNames.TryGetValue(t, out var n) ? n : null);
    }

    public static BindingModel Build(Compilation compilation, CancellationToken cancel)
    {
        var builder = new ModelBuilder(compilation);
        return builder.Run(cancel);
    }

    private BindingModel Run(CancellationToken cancel)
    {
        // Without the marker attribute nothing can be marked, so the model is empty and no symbol
        // is walked. GetTypeByMetadataName also gives null when several referenced assemblies
        // define the name and the compilation itself does not.
        if (_compilation.GetTypeByMetadataName(VisibleAttribute) is null)
            return new BindingModel(EquatableArray<ClassModel>.Empty, EquatableArray<EnumModel>.Empty, EquatableArray<TypeShape>.Empty,
                EquatableArray<DelegateModel>.Empty, EquatableArray<LayoutModel>.Empty, EquatableArray<DiagnosticInfo>.Empty);

        var bound = FindBoundTypes(cancel);
        // A separate pass before the build loop, because a member of an early type may mention a
        // type that comes later. Merging the loops would make that later type look unbound.
        foreach (var type in bound)
            _scriptNames[type] = ScriptNameOf(type);
        ReportDuplicateNames(bound);

        var classes = new List<ClassModel>();
        var enums = new List<EnumModel>();
        // Ordinal order makes the output independent of culture. The sort is stable, so types that
        // share a name keep the order in which they were found.
        foreach (var type in bound.OrderBy(t => _scriptNames[t], StringComparer.Ordinal))
        {
            cancel.ThrowIfCancellationRequested();
            if (type.TypeKind == TypeKind.Enum)
                enums.Add(BuildEnum(type));
            else
                classes.Add(BuildClass(type, bound));
        }
        // These three dictionaries are sorted by C# type name, so their order does not depend on
        // which member mentioned a type first. EmitContext numbers collections by position in this
        // list, so the order also decides the helper names.
        return new BindingModel(
            classes.ToEquatable(),
            enums.ToEquatable(),
            _classifier.Collections.Values.OrderBy(c => c.Clr, StringComparer.Ordinal).ToEquatable(),
            _classifier.Delegates.Values.OrderBy(d => d.Clr, StringComparer.Ordinal).ToEquatable(),
            _classifier.Layouts.Values.OrderBy(l => l.Clr, StringComparer.Ordinal).ToEquatable(),
            _diagnostics.ToEquatable());
    }

    /// <summary>
    /// A type is bound when it is marked or when one of its members is. In the second case
    /// BuildClass sees typeMarked as false and keeps only the marked members. The compilation's own
    /// assembly is searched before the references.
    /// </summary>
    private List<INamedTypeSymbol> FindBoundTypes(CancellationToken cancel)
    {
        var result = new List<INamedTypeSymbol>();
        var assemblies = new List<IAssemblySymbol> { _compilation.Assembly };
        // Only assemblies that can see the marker attribute can use it.
        assemblies.AddRange(_compilation.SourceModule.ReferencedAssemblySymbols
            .Where(a => a.Name == "Engine" || a.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == "Engine"))));
        foreach (var assembly in assemblies)
        {
            foreach (var type in AllTypes(assembly.GlobalNamespace))
            {
                cancel.ThrowIfCancellationRequested();
                if (!IsMarked(type) && !type.GetMembers().Any(IsMarked))
                    continue;
                // Internal types of the compilation itself pass this test, while those of a
                // referenced assembly pass only if it grants access to its internals.
                if (!_compilation.IsSymbolAccessibleWithin(type, _compilation.Assembly))
                {
                    Report("SCRIPT003", $"{type.ToDisplayString()} is script-visible but not accessible to the bindings (make it public)", type);
                    continue;
                }
                // Roslyn also calls a type generic when it is nested in a generic one, so such
                // nested types are refused here even without type parameters of their own.
                if (type.IsGenericType)
                {
                    Report("SCRIPT004", $"{type.ToDisplayString()} is script-visible but generic; only closed, non-generic types can be bound", type);
                    continue;
                }
                result.Add(type);
            }
        }
        return result;
    }

    /// <summary>Every type of a namespace and its children, nested types included.</summary>
    internal static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var type in ns.GetTypeMembers())
        {
            foreach (var t in WithNested(type))
                yield return t;
        }
        foreach (var child in ns.GetNamespaceMembers())
        {
            foreach (var t in AllTypes(child))
                yield return t;
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var nested in type.GetTypeMembers())
        {
            foreach (var t in WithNested(nested))
                yield return t;
        }
    }

    /// <summary>
    /// Each type of a clashing group gets its own diagnostic at its own place, with the names
    /// sorted so that the text is the same in all of them. The types stay in the model. The
    /// comparison is ordinal, so Player and player do not clash.
    /// </summary>
    private void ReportDuplicateNames(List<INamedTypeSymbol> bound)
    {
        foreach (var group in bound.GroupBy(t => _scriptNames[t], StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            var names = string.Join(" and ", group.Select(t => t.ToDisplayString()).OrderBy(n => n, StringComparer.Ordinal));
            foreach (var type in group)
                Report("SCRIPT001", $"two script-visible types share the script name '{group.Key}': {names}; rename one with [ScriptVisible(Name = ...)]", type);
        }
    }

    private ClassModel BuildClass(INamedTypeSymbol type, List<INamedTypeSymbol> bound)
    {
        bool typeMarked = IsMarked(type);
        bool isStatic = type.IsStatic;
        string? baseName = null;
        // Takes the nearest base with a script name and steps over unbound ones: with C : B : A
        // and only A bound, the base of C is A.
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (_scriptNames.TryGetValue(b, out var n))
            {
                baseName = n;
                break;
            }
        }
        bool hasAlive = !type.IsValueType && HasAliveProperty(type);
        // GetMembers gives only what the type itself declares. Properties and events of bases are
        // therefore not repeated in this model, whereas CollectOverloads goes up the bases for
        // methods.
        var visible = type.GetMembers().Where(m => IsVisibleMember(m, typeMarked)).ToList();

        var constructors = new List<CandidateModel>();
        if (!isStatic && !type.IsAbstract && type.TypeKind != TypeKind.Interface)
        {
            int order = 0;
            foreach (var ctor in visible.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Constructor && !m.IsStatic))
            {
                var c = BuildCandidate(ctor, order++, isConstructor: true);
                if (c is not null)
                    constructors.Add(c);
            }
            // C# allows new S() on a struct that declares no such constructor, so a marked struct
            // gets that candidate when the list has none. It is flagged static because no self
            // stands before its arguments, and its order follows those already used.
            if (type.IsValueType && !constructors.Any(c => c.Parameters.Count == 0) && typeMarked)
                constructors.Add(new CandidateModel(".ctor", true, true, EquatableArray<ParameterModel>.Empty, null, false, order));
        }

        var groups = new List<MethodGroupModel>();
        // Names come from the type's own visible methods, so a name declared only on a base makes
        // no group here. Distinct is needed because overloads repeat the name.
        var methodNames = visible.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary)
            .Select(ScriptNameOfMember).Distinct().ToList();
        foreach (var name in methodNames)
        {
            var candidates = CollectOverloads(type, name, typeMarked, bound);
            // The count includes overloads from bases, so a direct method can lose its flag
            // through an inherited one. Only marked methods declared in this type are reported
            // here.
            if (candidates.Count > 1 && candidates.Any(c => c.Direct))
                candidates = WithoutDirectCalls(candidates, visible.OfType<IMethodSymbol>().Where(m => ScriptNameOfMember(m) == name));
            // A name has no candidates left when none of its methods could be bound, and then it
            // gets no group.
            if (candidates.Count > 0)
                groups.Add(new MethodGroupModel(name, Order(candidates).ToEquatable()));
        }

        var properties = new List<PropertyModel>();
        // BuildProperty gives null for methods, events and whatever else is not a property or
        // field, so the whole list can be passed through it.
        foreach (var member in visible)
        {
            var p = BuildProperty(member);
            if (p is not null)
                properties.Add(p);
        }
        var events = new List<EventModel>();
        foreach (var e in visible.OfType<IEventSymbol>())
        {
            // An event is kept only when its handler classifies as a delegate, since the script's
            // function has to be turned into that type to subscribe.
            var shape = _classifier.Classify(e.Type);
            if (shape.Kind != ShapeKind.Delegate)
            {
                ReportUnsupported(e, typeMarked, $"its handler type {shape.Clr} cannot be built from script functions ({shape.Why})");
                continue;
            }
            events.Add(new EventModel(ScriptNameOfMember(e), e.Name, shape, e.IsStatic, DocId(e)));
        }
        string kind = isStatic ? "static class" : type.TypeKind switch
        {
            TypeKind.Struct => "struct",
            TypeKind.Interface => "interface",
            _ => "class",
        };
        return new ClassModel(_scriptNames[type], TypeClassifier.Clr(type), kind, baseName, isStatic, type.IsValueType, hasAlive,
            constructors.ToEquatable(), groups.OrderBy(g => g.ScriptName, StringComparer.Ordinal).ToEquatable(),
            properties.OrderBy(p => p.ScriptName, StringComparer.Ordinal).ToEquatable(),
            events.OrderBy(e => e.ScriptName, StringComparer.Ordinal).ToEquatable(), DocId(type));
    }

    private static string DocId(ISymbol symbol) => symbol.GetDocumentationCommentId() ?? "";

    // A direct call is one fixed entry, so an overloaded name cannot take one: each marked overload is reported and bound on the stack.
    private List<CandidateModel> WithoutDirectCalls(List<CandidateModel> candidates, IEnumerable<IMethodSymbol> overloads)
    {
        foreach (var method in overloads.Where(m => HasAttribute(m, DirectCallAttribute)))
            Report("SCRIPT005", $"{method.ToDisplayString()} cannot take a direct call: its script name '{ScriptNameOfMember(method)}' has overloads, and a direct call needs a member without any", method);
        // The records are copied, so the same method keeps its direct flag in the model of a base
        // where its name has no overloads.
        return candidates.Select(c => c with { Direct = false }).ToList();
    }

    // The overloads reachable under a name: the type's own, then those of bound bases that the type does not override or hide.
    private List<CandidateModel> CollectOverloads(INamedTypeSymbol type, string name, bool typeMarked, List<INamedTypeSymbol> bound)
    {
        var result = new List<CandidateModel>();
        var taken = new List<IMethodSymbol>();
        int order = 0;
        // The type comes first and its bases follow from nearest to farthest, so the most derived
        // version of a method is taken first. Each owner carries its own mark, because a marked
        // derived type does not make the methods of an unmarked base visible.
        var owners = new List<(INamedTypeSymbol Type, bool Marked)> { (type, typeMarked) };
        for (var b = type.BaseType; b is not null; b = b.BaseType)
        {
            if (bound.Contains(b, SymbolEqualityComparer.Default))
                owners.Add((b, IsMarked(b)));
        }
        foreach (var (owner, marked) in owners)
        {
            foreach (var method in InDeclarationOrder(owner))
            {
                if (method.MethodKind != MethodKind.Ordinary || !IsVisibleMember(method, marked) || ScriptNameOfMember(method) != name)
                    continue;
                // This also compares methods of one type: two with different C# names but the same
                // script name and signature leave only the first. Methods enter taken only once
                // they have become candidates, so one that cannot be bound does not block its base
                // version.
                if (taken.Any(t => SameSignature(t, method) || Overrides(t, method)))
                    continue;
                var candidate = BuildCandidate(method, order++, isConstructor: false);
                if (candidate is null)
                    continue;
                taken.Add(method);
                result.Add(candidate);
            }
        }
        return result;
    }

    // The type's methods in declaration order, where the overloads emitted for a template stand in the template's place
    // (the emitted file comes last in the compilation), so they rank among the overloads as written ones there would.
    // Worked out once per type: every overload name of the type asks for it.
    private List<IMethodSymbol> InDeclarationOrder(INamedTypeSymbol owner)
    {
        if (_declarationOrder.TryGetValue(owner, out var ordered))
            return ordered;
        // For methods A, T, B, T1, T2, where T is a template and T1 and T2 were emitted for it
        // with as many parameters, the places are 0, 1, 2, 1, 1. Sorting by place and then index
        // gives A, T, T1, T2, B.
        var methods = owner.GetMembers().OfType<IMethodSymbol>().ToList();
        var templates = methods.Select((m, i) => (Method: m, Index: i))
            .Where(t => HasAttribute(t.Method, OverloadExpander.Attribute)).ToList();
        int Place(IMethodSymbol method, int index)
        {
            string? called = OverloadExpander.TemplateCalled(method);
            // Parameter count tells templates of one name apart. With no match, FirstOrDefault
            // gives a tuple whose Method is null, and the method keeps its own index.
            var template = templates.FirstOrDefault(t => t.Method.Name == called && t.Method.Parameters.Length == method.Parameters.Length);
            return template.Method is null ? index : template.Index;
        }
        ordered = templates.Count == 0
            ? methods
            : methods.Select((m, i) => (Method: m, Place: Place(m, i), Index: i)).OrderBy(t => t.Place).ThenBy(t => t.Index).Select(t => t.Method).ToList();
        _declarationOrder[owner] = ordered;
        return ordered;
    }

    private static bool Overrides(IMethodSymbol derived, IMethodSymbol baseMethod)
    {
        // OverriddenMethod goes up one level only, so the loop follows the chain: if C overrides B
        // and B overrides A, the method of A is found on the second step.
        for (var m = derived.OverriddenMethod; m is not null; m = m.OverriddenMethod)
        {
            if (SymbolEqualityComparer.Default.Equals(m.OriginalDefinition, baseMethod.OriginalDefinition))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Names and return types are not compared: the caller has already matched the script name, and
    /// a method hidden with a different return type must still count as hidden. Roslyn's default
    /// comparer ignores nullable annotations, so string and string? are the same here.
    /// </summary>
    private static bool SameSignature(IMethodSymbol a, IMethodSymbol b)
        => a.IsStatic == b.IsStatic && a.Parameters.Length == b.Parameters.Length
            && a.Parameters.Zip(b.Parameters, (x, y) => x.RefKind == y.RefKind && SymbolEqualityComparer.Default.Equals(x.Type, y.Type)).All(same => same);

    // The tie rule: candidates that accept the same Lua arguments but for their numeric or class types stand
    // together, at the place of the first declared; among them int before long before double before the other
    // numeric types, the most derived class first, then declaration order.
    private static IEnumerable<CandidateModel> Order(List<CandidateModel> candidates)
    {
        // With F(double), F(string) and F(int) declared in that order, the numeric pair shares a
        // key and stands at place 0, and int ranks before double. The result is F(int), F(double),
        // F(string). OverloadEmitter.NumericGroups joins only neighbours, so it depends on this
        // grouping.
        return candidates
            .GroupBy(AcceptanceKey)
            .OrderBy(g => g.Min(c => c.DeclarationOrder))
            .SelectMany(g => g.OrderBy(PreferenceRank, RankComparer.Instance).ThenBy(c => c.DeclarationOrder));
    }

    /// <summary>
    /// An instance method with the parameters (ref float x, out int hit) gives "i(num,out num)".
    /// ref and in leave no mark because they take a Lua argument just as a plain parameter does,
    /// while out takes none. Shapes other than numbers, enums and objects are told apart by their
    /// C# type.
    /// </summary>
    private static string AcceptanceKey(CandidateModel c)
        => (c.IsStatic ? "s" : "i") + "(" + string.Join(",", c.Parameters.Select(p =>
            (p.RefKind == "out" ? "out " : "") + (p.IsOptional ? "opt " : "") + (p.IsParams ? "params " : "")
            + (p.Shape.Kind is ShapeKind.Number or ShapeKind.Enum ? "num" : p.Shape.Kind == ShapeKind.Object ? "obj" : p.Shape.Clr))) + ")";

    /// <summary>
    /// Lower ranks come first. Depth is negated so that a class with three bases (-3) is tried
    /// before one with a single base (-1); otherwise the base type would accept the derived object
    /// first.
    /// </summary>
    private static int[] PreferenceRank(CandidateModel c)
        => c.Parameters.Select(p => p.Shape.Kind switch
        {
            ShapeKind.Number => p.Shape.Clr switch { "int" => 0, "long" => 1, "double" => 2, _ => 3 },
            ShapeKind.Object => -p.Shape.Depth,
            _ => 0,
        }).ToArray();

    private sealed class RankComparer : IComparer<int[]>
    {
        public static readonly RankComparer Instance = new();

        public int Compare(int[]? x, int[]? y)
        {
            // The first parameter that differs decides, so [0, 2] comes before [1, 0]. Equal ranks
            // return 0 and leave the choice to declaration order.
            for (int i = 0; i < Math.Min(x!.Length, y!.Length); i++)
            {
                if (x[i] != y[i])
                    return x[i].CompareTo(y[i]);
            }
            return 0;
        }
    }

    /// <summary>
    /// Null means that the method cannot be bound. The caller has already used up the order number
    /// by then, so orders may have gaps; only their sequence matters.
    /// </summary>
    private CandidateModel? BuildCandidate(IMethodSymbol method, int order, bool isConstructor)
    {
        if (method.IsGenericMethod)
        {
            ReportUnsupported(method, IsMarked(method), "it is generic");
            return null;
        }
        var parameters = new List<ParameterModel>();
        foreach (var p in method.Parameters)
        {
            bool bytes = HasAttribute(p, BytesAttribute);
            // A params parameter is described by its element: params int[] becomes the shape of
            // int with IsParams set. With params int[][] the element is itself an array, which the
            // next test refuses.
            var shape = p.IsParams && p.Type is IArrayTypeSymbol pa ? _classifier.Classify(pa.ElementType) : _classifier.Classify(p.Type, bytes);
            if (shape.Kind == ShapeKind.Unsupported || (p.IsParams && shape.Kind is ShapeKind.Array or ShapeKind.List))
            {
                ReportUnsupported(method, IsMarked(method), $"its parameter '{p.Name}' has type {p.Type.ToDisplayString()}, which cannot cross ({shape.Why})");
                return null;
            }
            string refKind = p.RefKind switch { RefKind.Ref => "ref", RefKind.Out => "out", RefKind.In => "in", _ => "" };
            // HasExplicitDefaultValue has to be tested first, because ExplicitDefaultValue throws
            // when there is no default.
            parameters.Add(new ParameterModel(p.Name, shape, refKind, AllowsNil(p.Type, p.NullableAnnotation, p.HasExplicitDefaultValue && p.ExplicitDefaultValue is null),
                p.IsOptional, p.IsParams));
        }
        TypeShape? returns = null;
        // Looks at attributes on the return value, written [return: ...], and not at those on the
        // method itself.
        bool returnsBytes = method.GetReturnTypeAttributes().Any(a => a.AttributeClass?.ToDisplayString() == BytesAttribute);
        if (!isConstructor && !method.ReturnsVoid)
        {
            if (method.ReturnsByRef || method.ReturnsByRefReadonly)
            {
                ReportUnsupported(method, IsMarked(method), "it returns by reference");
                return null;
            }
            returns = _classifier.Classify(method.ReturnType, returnsBytes);
            if (returns.Kind == ShapeKind.Unsupported)
            {
                ReportUnsupported(method, IsMarked(method), $"its result type {method.ReturnType.ToDisplayString()} cannot cross ({returns.Why})");
                return null;
            }
        }
        bool direct = HasAttribute(method, DirectCallAttribute);
        // A method that fails this test loses only the fast path: it is reported and still bound
        // as an ordinary function. Even an in parameter fails, since RefKind must be empty, while
        // a method without a result can pass.
        if (direct && !((method.IsStatic || !method.ContainingType.IsValueType) && !isConstructor && (returns is null || IsDirectShape(returns))
            && parameters.All(p => IsDirectShape(p.Shape) && p.RefKind == "" && !p.IsOptional && !p.IsParams)))
        {
            Report("SCRIPT005", $"{method.ToDisplayString()} cannot take a direct call: only methods (static, or of a class) whose parameters (plain, not optional) and result are numbers, booleans or vectors can", method);
            direct = false;
        }
        // Constructors are flagged static because their arguments start at Lua index 1 with no
        // self before them. Their Returns stays null, and the emitter works out the pushed object
        // from IsConstructor.
        return new CandidateModel(isConstructor ? ".ctor" : method.Name, method.IsStatic || isConstructor, isConstructor,
            parameters.ToEquatable(), returns, returnsBytes, order, DocId(method), direct);
    }

    /// <summary>
    /// Null stands both for a member of another kind and for a property or field that cannot be
    /// bound; only the second may leave a diagnostic.
    /// </summary>
    private PropertyModel? BuildProperty(ISymbol member)
    {
        switch (member)
        {
            case IPropertySymbol p when !p.IsIndexer:
            {
                // Each accessor is judged by itself: { get; private set; } gives a read-only
                // property, and hiding one accessor leaves the other. An init accessor does not
                // count as writable, since C# allows it only while the object is being created.
                bool canRead = p.GetMethod is { DeclaredAccessibility: Accessibility.Public } && !HasAttribute(p.GetMethod, HiddenAttribute);
                bool canWrite = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && !HasAttribute(p.SetMethod, HiddenAttribute);
                if (!canRead && !canWrite)
                    return null;
                if (p.ReturnsByRef || p.ReturnsByRefReadonly)
                {
                    ReportUnsupported(p, IsMarked(p), "it returns by reference");
                    return null;
                }
                var shape = _classifier.Classify(p.Type, HasAttribute(p, BytesAttribute));
                if (shape.Kind == ShapeKind.Unsupported)
                {
                    ReportUnsupported(p, IsMarked(p), $"its type {p.Type.ToDisplayString()} cannot cross ({shape.Why})");
                    return null;
                }
                bool direct = HasAttribute(p, DirectCallAttribute);
                if (direct && !(IsDirectShape(shape) && (p.IsStatic || !p.ContainingType.IsValueType)))
                {
                    Report("SCRIPT005", $"{p.ToDisplayString()} cannot take a direct call: only properties of numbers, booleans or vectors (static, or of a class) can", p);
                    direct = false;
                }
                return new PropertyModel(ScriptNameOfMember(p), p.Name, shape, p.IsStatic, canRead, canWrite, AllowsNil(p.Type, p.NullableAnnotation, false), DocId(p), direct);
            }
            case IFieldSymbol f when !f.IsImplicitlyDeclared:
            {
                var shape = _classifier.Classify(f.Type, HasAttribute(f, BytesAttribute));
                if (shape.Kind == ShapeKind.Unsupported)
                {
                    ReportUnsupported(f, IsMarked(f), $"its type {f.Type.ToDisplayString()} cannot cross ({shape.Why})");
                    return null;
                }
                // A visible field can be read in any case and is written only when it is neither
                // readonly nor const. Constants count as static because they are reached through
                // the type.
                return new PropertyModel(ScriptNameOfMember(f), f.Name, shape, f.IsStatic || f.IsConst, true, !f.IsReadOnly && !f.IsConst,
                    AllowsNil(f.Type, f.NullableAnnotation, false), DocId(f));
            }
            default:
                return null;
        }
    }

    private EnumModel BuildEnum(INamedTypeSymbol type)
    {
        // Members need no mark of their own, and they keep their declared order. The constant is a
        // boxed integer of the enum's underlying type, written with the invariant culture so that
        // a value such as -1 looks the same on any machine.
        var values = type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue && !HasAttribute(f, HiddenAttribute))
            .Select(f => new EnumValueModel(ScriptNameOfMember(f), Convert.ToString(f.ConstantValue, CultureInfo.InvariantCulture) ?? "0"));
        return new EnumModel(_scriptNames[type], TypeClassifier.Clr(type), values.ToEquatable(), DocId(type));
    }

    private bool IsVisibleMember(ISymbol member, bool typeMarked)
    {
        // Implicit members are refused except constructors, so a class that declares none can
        // still be created through its default constructor.
        if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared && member is not IMethodSymbol { MethodKind: MethodKind.Constructor })
            return false;
        // Tested before the marks, so hiding wins over a mark on the type and over one on the
        // member itself.
        if (HasAttribute(member, HiddenAttribute))
            return false;
        if (member is IMethodSymbol m)
        {
            // Drops accessors, operators and the like; properties and events reach the model
            // through their own symbols.
            if (m.MethodKind is not (MethodKind.Ordinary or MethodKind.Constructor))
                return false;
            if (m.MethodKind == MethodKind.Ordinary && s_objectMembers.Contains(m.Name))
                return false;
        }
        // Nested types are not members of the class model: AllTypes lists them, and they are bound
        // as types in their own right.
        if (member is INamedTypeSymbol)
            return false;
        return typeMarked || IsMarked(member);
    }

    /// <summary>
    /// Goes up through unbound bases too, since the generated code simply reads self.IsAlive. The
    /// property must be a public instance bool with a getter.
    /// </summary>
    private static bool HasAliveProperty(INamedTypeSymbol type)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.GetMembers("IsAlive").OfType<IPropertySymbol>().Any(p => !p.IsStatic && p.Type.SpecialType == SpecialType.System_Boolean
                && p.DeclaredAccessibility == Accessibility.Public && p.GetMethod is not null))
                return true;
        }
        return false;
    }

    /// <summary>
    /// With nullable annotations on, string refuses nil and string? allows it. Code compiled
    /// without annotations has neither state and allows nil, as nothing there says otherwise. Value
    /// types pass here whatever their annotation.
    /// </summary>
    private static bool AllowsNil(ITypeSymbol type, NullableAnnotation annotation, bool defaultsToNull)
        => defaultsToNull || annotation != NullableAnnotation.NotAnnotated || type.IsValueType;

    /// <summary>
    /// The fallback has no namespace, so A.Item and B.Item both become Item and are reported as
    /// duplicates unless one is renamed.
    /// </summary>
    private string ScriptNameOf(INamedTypeSymbol type) => NameArgument(type) ?? type.Name;

    private static string ScriptNameOfMember(ISymbol member) => NameArgument(member) ?? member.Name;

    private static string? NameArgument(ISymbol symbol)
    {
        var attribute = symbol.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == VisibleAttribute);
        // When Name is not given, FirstOrDefault yields an empty pair whose value is null, so the
        // result is null just as it is without the attribute.
        return attribute?.NamedArguments.FirstOrDefault(a => a.Key == "Name").Value.Value as string;
    }

    private static bool IsMarked(ISymbol symbol) => HasAttribute(symbol, VisibleAttribute);

    /// <summary>
    /// The emitter itself decides which shapes it takes, so the model does not flag a member as
    /// direct with a shape that the emitter refuses.
    /// </summary>
    private static bool IsDirectShape(TypeShape shape) => Emit.DirectCallEmitter.Takes(shape);

    /// <summary>
    /// GetAttributes lists only what is applied to the symbol itself, so an override does not
    /// inherit a mark from the method it overrides. The full name must match, so a class derived
    /// from one of these attributes does not count.
    /// </summary>
    private static bool HasAttribute(ISymbol symbol, string name)
        => symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == name);

    private void ReportUnsupported(ISymbol member, bool explicitlyMarked, string why)
    {
        // Members that are visible only because their type is are skipped quietly; a member marked by itself must bind.
        if (explicitlyMarked)
            Report("SCRIPT002", $"{member.ToDisplayString()} is script-visible but cannot be bound: {why}", member);
    }

    private void Report(string id, string message, ISymbol symbol) => _diagnostics.Add(DiagnosticInfo.At(id, message, symbol));
}
