using System.Collections.Generic;
using System.Linq;
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>Emits the C function of one overload set: pick the overload by count and Lua types, convert, call, push.</summary>
internal static class OverloadEmitter
{
    /// <summary>The text of one overload for messages and the API dump: "Add(number a, number b) -> number".</summary>
    public static string Display(string name, CandidateModel c)
    {
        var parameters = c.Parameters.Select(p =>
            (p.RefKind is "ref" or "out" ? p.RefKind + " " : "") + (p.IsParams ? "..." : "") + p.Shape.LuaName + " " + p.Name + (p.IsOptional ? "?" : ""));
        if (!c.IsStatic)
            parameters = new[] { "self" }.Concat(parameters);
        string results = string.Join(", ", Results(c).Select(r => r.LuaName));
        return $"{name}({string.Join(", ", parameters)})" + (results.Length > 0 ? " -> " + results : "");
    }

    /// <summary>The shapes an overload returns: its result, then its ref and out parameters.</summary>
    public static IEnumerable<TypeShape> Results(CandidateModel c)
    {
        if (c.Returns is not null)
            yield return c.Returns;
        foreach (var p in c.Parameters.Where(p => p.RefKind is "ref" or "out"))
            yield return p.Shape;
    }

    /// <summary>The most results any overload returns.</summary>
    public static int ResultCount(IEnumerable<CandidateModel> candidates) => candidates.Select(c => Results(c).Count()).DefaultIfEmpty(0).Max();

    /// <summary>
    /// The value layout that every overload returns as its one result, or null. Such a function pushes the value's
    /// components and its Lua wrapper builds the table (see ScriptClass.ValueMethod).
    /// </summary>
    public static string? ValueResult(EmitContext ctx, IEnumerable<CandidateModel> candidates)
    {
        string? layout = null;
        foreach (var c in candidates)
        {
            var results = Results(c).ToList();
            if (c.IsConstructor || results.Count != 1 || Conversions.ValueLayout(ctx, results[0]) is not { } mine || (layout is not null && mine != layout))
                return null;
            layout = mine;
        }
        return layout;
    }

    /// <summary>
    /// The Lua checks of a member that a value wrapper may call with its arguments' components (see
    /// <see cref="EmitParts"/>): "n" a number, "v2" "v3" "v4" a vector or quaternion table, ";"-separated; null when
    /// the member has overloads or a parameter of another kind.
    /// </summary>
    public static string? PartsChecks(IReadOnlyList<CandidateModel> candidates)
    {
        if (candidates.Count != 1)
            return null;
        var checks = new List<string>();
        foreach (var p in candidates[0].Parameters)
        {
            if (p.RefKind != "" && p.RefKind != "in" || p.IsOptional || p.IsParams)
                return null;
            if (!(p.Shape.Kind == ShapeKind.Number && p.Shape.Clr is "double" or "float") && DirectCallEmitter.Components(p.Shape) == 0)
                return null;
            string check = DirectCallEmitter.ArgumentCheck(p.Shape);
            checks.Add(check);
        }
        // Without a table to read, Lua has nothing to save the ordinary function.
        return checks.Any(c => c[0] == 'v') ? string.Join(";", checks) : null;
    }

    /// <summary>
    /// Emits the function that a value wrapper calls once Lua has checked the arguments and read their tables: it
    /// takes the object (for instance members) and then every component as a plain number. It returns nothing when
    /// the object is not one it takes, so the wrapper calls the ordinary function, which says why.
    /// </summary>
    public static void EmitParts(CodeWriter w, EmitContext ctx, string function, ClassModel cls, string scriptName, CandidateModel c)
    {
        string fn = $"{cls.ScriptName}.{scriptName}";
        Callback.Begin(w, function);
        int k = 1;
        if (!c.IsStatic)
        {
            ClassEmitter.Self(w, cls, fn, aliveCheck: true, onFail: "return 0;");
            k = 2;
        }
        var args = new List<string>();
        foreach (var p in c.Parameters)
        {
            int count = System.Math.Max(1, DirectCallEmitter.Components(p.Shape));
            var parts = Enumerable.Range(k, count).Select(i => $"(float)__Lua.lua_tonumber(L, {i})").ToList();
            args.Add((p.RefKind == "in" ? "in " : "") + (p.Shape.Kind == ShapeKind.Number
                ? $"({p.Shape.Clr})__Lua.lua_tonumber(L, {k})"
                : $"new {p.Shape.Clr}({string.Join(", ", parts)})"));
            k += count;
        }
        string target = c.IsStatic ? $"{cls.Clr}.{c.CSharpName}" : $"self.{c.CSharpName}";
        w.Line($"return {Conversions.PushComponents(w, ctx, c.Returns!, $"{target}({string.Join(", ", args)})")};");
        Callback.End(w, function, fn);
    }

    /// <summary>Emits the function; with <paramref name="valueResult"/> its one result is pushed as components.</summary>
    public static void Emit(CodeWriter w, EmitContext ctx, string function, ClassModel cls, string scriptName, IReadOnlyList<CandidateModel> candidates,
        bool valueResult = false)
    {
        string fn = $"{cls.ScriptName}.{scriptName}";
        bool needsVM = candidates.Any(c => !c.IsStatic || c.IsConstructor || c.Parameters.Any(p => p.Shape.NeedsVM || p.IsParams) || (c.Returns?.NeedsVM ?? false));
        var reachable = Reachable(candidates);
        Callback.Begin(w, function);
        // Instance overloads of a class read their object and the VM together; value types are read by Is/Unbox.
        bool readsSelf = !cls.IsValueType && candidates.Any(c => !c.IsStatic);
        if (readsSelf)
            w.Line("var selfObject = __Args.Self(L, out var vm);");
        else if (needsVM)
            w.Line("var vm = __VM.FromCallback(L);");
        w.Line("int n = __Lua.lua_gettop(L);");
        int emitted = 0;
        foreach (var group in NumericGroups(reachable))
        {
            if (group.Count == 1)
            {
                EmitCandidate(w, ctx, cls, function, fn, group[0], reachable.IndexOf(group[0]), emitted++, Conversions.NumberMatch.Any, valueResult);
                continue;
            }
            // Overloads that differ only in numeric type, in preference order (int, long, double, then the others):
            // the first that holds the value exactly, else the first that holds its whole part, else a range error.
            foreach (var c in group)
                EmitCandidate(w, ctx, cls, function, fn, c, reachable.IndexOf(c), emitted++, Conversions.NumberMatch.Exact, valueResult);
            foreach (var c in group.Where(c => c.Parameters.Any(p => p.Shape.Kind == ShapeKind.Number && Conversions.IntegerRange(p.Shape.Clr) is not null)))
                EmitCandidate(w, ctx, cls, function, fn, c, reachable.IndexOf(c), emitted++, Conversions.NumberMatch.InRange, valueResult);
            EmitCandidate(w, ctx, cls, function, fn, group[0], reachable.IndexOf(group[0]), emitted++, Conversions.NumberMatch.Any, valueResult);
        }
        string overloads = string.Join(" | ", candidates.Select(c => Display(scriptName, c)));
        if (candidates.All(c => !c.IsStatic))
            w.Line($"if (!__Args.Is<{cls.Clr}>(vm, L, 1, false)) return __Err.NotSelf(L, {Names.Literal(fn)}, {Names.Literal(cls.ScriptName)});");
        w.Line($"return __Err.NoOverload(L, {Names.Literal(fn)}, {Names.Literal(overloads)});");
        Callback.End(w, function, fn);
    }

    // Later overloads that accept exactly what an earlier one does can never be chosen.
    private static List<CandidateModel> Reachable(IReadOnlyList<CandidateModel> candidates)
    {
        var reachable = new List<CandidateModel>();
        var seen = new HashSet<string>();
        foreach (var c in candidates)
        {
            if (seen.Add(Acceptance(c, numbersByType: true)))
                reachable.Add(c);
        }
        return reachable;
    }

    // Runs of neighbours that accept the same arguments but for the numeric type; the model orders them so.
    private static List<List<CandidateModel>> NumericGroups(List<CandidateModel> reachable)
    {
        var groups = new List<List<CandidateModel>>();
        string? last = null;
        foreach (var c in reachable)
        {
            string key = Acceptance(c, numbersByType: false);
            if (key == last && c.Parameters.Any(p => p.Shape.Kind == ShapeKind.Number))
                groups[groups.Count - 1].Add(c);
            else
                groups.Add(new List<CandidateModel> { c });
            last = key;
        }
        return groups;
    }

    private static string Acceptance(CandidateModel c, bool numbersByType)
        => (c.IsStatic ? "s" : "i") + string.Join(",", c.Parameters.Where(p => p.RefKind != "out").Select(p =>
            (p.IsOptional ? "?" : "") + (p.IsParams ? "*" : "") + Conversions.Check(p.Shape, "k")
            + (numbersByType && p.Shape.Kind == ShapeKind.Number ? ":" + p.Shape.Clr : "")));

    // index numbers the candidate (its params check); emitted numbers this test of it, for its local names.
    private static void EmitCandidate(CodeWriter w, EmitContext ctx, ClassModel cls, string function, string fn, CandidateModel c, int index, int emitted,
        Conversions.NumberMatch match, bool valueResult)
    {
        int offset = c.IsStatic ? 0 : 1;
        var consumed = c.Parameters.Where(p => p.RefKind != "out").ToList();
        var fixedParams = consumed.Where(p => !p.IsParams).ToList();
        var rest = consumed.FirstOrDefault(p => p.IsParams);
        int required = fixedParams.Count(p => !p.IsOptional);
        var conditions = new List<string>();
        if (rest is not null)
            conditions.Add($"n >= {offset + required}");
        else if (required == fixedParams.Count)
            conditions.Add($"n == {offset + required}");
        else
            conditions.Add($"n >= {offset + required} && n <= {offset + fixedParams.Count}");
        if (!c.IsStatic)
            conditions.Add(cls.IsValueType ? $"__Args.Is<{cls.Clr}>(vm, L, 1, false)" : $"selfObject is {cls.Clr} self{emitted}");
        for (int j = 0; j < fixedParams.Count; j++)
        {
            int k = offset + j + 1;
            string check = Conversions.NumberCheck(fixedParams[j].Shape, k.ToString(), match);
            if (check == "true")
                continue;
            conditions.Add(fixedParams[j].IsOptional ? $"(n < {k} || {check})" : check);
        }
        string restStart = (offset + fixedParams.Count + 1).ToString();
        if (rest is not null && Conversions.Check(rest.Shape, "k") != "true")
            conditions.Add($"Rest_{function}_{index}(vm, L, {restStart}, n)");

        w.Line($"// {Display(c.IsConstructor ? "New" : c.CSharpName, c)}");
        w.Open($"if ({string.Join(" && ", conditions)})");
        if (!c.IsStatic)
        {
            if (cls.IsValueType)
                w.Line($"ref var self = ref global::System.Runtime.CompilerServices.Unsafe.Unbox<{cls.Clr}>(vm.Values.ToObject(L, 1)!);");
            else
                w.Line($"var self = self{emitted};");
            if (cls.HasAliveCheck)
                w.Line($"if (!self.IsAlive) return __Err.Destroyed(L, {Names.Literal(fn)});");
        }
        var args = new List<string>();
        int consumedIndex = 0;
        for (int j = 0; j < c.Parameters.Count; j++)
        {
            var p = c.Parameters[j];
            string name = "a" + j;
            string what = $"{fn}: parameter '{p.Name}'";
            if (p.RefKind == "out")
            {
                w.Line($"{p.Shape.Clr} {name};");
                args.Add("out " + name);
                continue;
            }
            if (p.IsParams)
            {
                w.Line($"var {name} = new {p.Shape.Clr}[n < {restStart} ? 0 : n - {restStart} + 1];");
                w.Open($"for (int k = {restStart}; k <= n; k++)");
                Conversions.Read(w, ctx, p.Shape, "k", "item", p.AllowsNil, m => $"return __Err.Fail(L, {m});", what + " (element)");
                w.Line($"{name}[k - {restStart}] = item;");
                w.Close();
                args.Add(name);
                continue;
            }
            int k = offset + consumedIndex + 1;
            consumedIndex++;
            if (p.IsOptional)
            {
                w.Line($"{p.Shape.Clr} {name} = default!;");
                w.Open($"if (n >= {k})");
                Conversions.Read(w, ctx, p.Shape, k.ToString(), name + "_in", p.AllowsNil, m => $"return __Err.Fail(L, {m});", what);
                w.Line($"{name} = {name}_in;");
                w.Close();
            }
            else
                Conversions.Read(w, ctx, p.Shape, k.ToString(), name, p.AllowsNil, m => $"return __Err.Fail(L, {m});", what);
            args.Add((p.RefKind == "ref" ? "ref " : p.RefKind == "in" ? "in " : "") + name);
        }
        string target = c.IsConstructor ? $"new {cls.Clr}" : c.IsStatic ? $"{cls.Clr}.{c.CSharpName}" : $"self.{c.CSharpName}";
        bool hasResult = c.Returns is not null || c.IsConstructor;
        if (hasResult)
            w.Line($"{(c.IsConstructor ? cls.Clr : c.Returns!.Clr)} r;");
        EmitCalls(w, c, fixedParams.Count, required, offset, args, target, hasResult);
        var pushes = new List<(TypeShape Shape, string Expr)>();
        if (c.IsConstructor)
            pushes.Add((new TypeShape(ShapeKind.Object, cls.Clr, cls.ScriptName), "r"));
        else if (c.Returns is not null)
            pushes.Add((c.Returns, "r"));
        for (int j = 0; j < c.Parameters.Count; j++)
        {
            if (c.Parameters[j].RefKind is "ref" or "out")
                pushes.Add((c.Parameters[j].Shape, "a" + j));
        }
        if (valueResult)
        {
            w.Line($"return {Conversions.PushComponents(w, ctx, pushes[0].Shape, pushes[0].Expr)};");
            w.Close();
            return;
        }
        if (pushes.Count > 16)
            w.Line($"if (!__Results.Reserve(L, {pushes.Count})) return __Err.Fail(L, {Names.Literal(fn + ": too many results for the Lua stack")});");
        foreach (var (shape, expr) in pushes)
            Conversions.Push(w, ctx, shape, expr);
        w.Line($"return {pushes.Count};");
        w.Close();
    }

    // One call per number of optional arguments given, so C# fills in the defaults of the rest.
    private static void EmitCalls(CodeWriter w, CandidateModel c, int fixedCount, int required, int offset, List<string> args, string target, bool hasResult)
    {
        string assign = hasResult ? "r = " : "";
        if (required == fixedCount)
        {
            w.Line($"{assign}{target}({string.Join(", ", args)});");
            return;
        }
        // args holds the consumed parameters in order, with out parameters where they stand; count only consumed ones.
        var parameters = c.Parameters.ToList();
        for (int given = required; given <= fixedCount; given++)
        {
            var chosen = new List<string>();
            int consumed = 0;
            for (int j = 0; j < parameters.Count; j++)
            {
                var p = parameters[j];
                if (p.RefKind == "out")
                {
                    if (consumed <= given)
                        chosen.Add(args[j]);
                    continue;
                }
                if (p.IsParams)
                {
                    if (given == fixedCount)
                        chosen.Add(args[j]);
                    continue;
                }
                if (consumed < given)
                    chosen.Add(args[j]);
                consumed++;
            }
            string condition = given == fixedCount ? "else" : (given == required ? "if" : "else if") + $" (n == {offset + given})";
            w.Line($"{condition} {assign}{target}({string.Join(", ", chosen)});".TrimStart());
        }
    }

    /// <summary>Emits the check of the params elements of an overload, when it has them.</summary>
    public static void EmitRestChecks(CodeWriter w, string function, IReadOnlyList<CandidateModel> candidates)
    {
        int index = 0;
        foreach (var c in Reachable(candidates))
        {
            int i = index++;
            var rest = c.Parameters.FirstOrDefault(p => p.IsParams);
            if (rest is null || Conversions.Check(rest.Shape, "k") == "true")
                continue;
            w.Open($"private static bool Rest_{function}_{i}(__VM vm, nint L, int from, int n)");
            w.Line($"for (int k = from; k <= n; k++) if (!{Conversions.Check(rest.Shape, "k")}) return false;");
            w.Line("return true;");
            w.Close();
            w.Line();
        }
    }
}
