using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>
/// Emits the native entry of a member marked for direct calls: a C function with plain parameters that LuaJIT's FFI
/// calls straight from compiled code. Numbers cross as doubles, booleans as bytes and vectors as their components;
/// a vector result is written into a buffer the wrapper passes. Members of objects take the VM's address and the
/// slot of the object's userdata first. An exception sets the flag behind the last parameter and leaves its message
/// for the Lua wrapper to raise, under the member's name, as the stack binding words it.
/// </summary>
internal static class DirectCallEmitter
{
    /// <summary>Emits the entry of a method (static, or of a class's objects); returns its registration.</summary>
    public static string Method(CodeWriter w, ClassModel cls, string scriptName, CandidateModel c, string function)
    {
        var parameters = c.Parameters.Select((p, i) => (p.Shape, Name: "a" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        string fn = $"{cls.ScriptName}.{scriptName}";
        string owner = c.IsStatic ? cls.Clr : "self";
        string call = $"{owner}.{c.CSharpName}({string.Join(", ", parameters.Select(p => FromNative(p.Shape, p.Name)))})";
        Entry(w, cls, function, fn, !c.IsStatic, aliveCheck: !c.IsStatic, parameters, c.Returns, call);
        return Registration(c.IsStatic ? "method" : "selfMethod", scriptName, function, !c.IsStatic, parameters.Select(p => p.Shape), c.Returns);
    }

    /// <summary>Emits the entry of a property's getter (static, or of a class's objects); returns its registration.</summary>
    public static string Getter(CodeWriter w, ClassModel cls, PropertyModel p, string function)
    {
        string fn = $"{cls.ScriptName}.{p.ScriptName}";
        string value = $"{(p.IsStatic ? cls.Clr : "self")}.{p.CSharpName}";
        Entry(w, cls, function, fn, !p.IsStatic, aliveCheck: p.CSharpName != "IsAlive", [], p.Shape, value);
        return Registration(p.IsStatic ? "sgetter" : "getter", p.ScriptName, function, !p.IsStatic, [], p.Shape);
    }

    /// <summary>Emits the entry of a property's setter (static, or of a class's objects); returns its registration.</summary>
    public static string Setter(CodeWriter w, ClassModel cls, PropertyModel p, string function)
    {
        string fn = $"{cls.ScriptName}.{p.ScriptName}";
        var parameters = new List<(TypeShape Shape, string Name)> { (p.Shape, "value") };
        string assignment = $"{(p.IsStatic ? cls.Clr : "self")}.{p.CSharpName} = {FromNative(p.Shape, "value")}";
        Entry(w, cls, function, fn, !p.IsStatic, aliveCheck: true, parameters, null, assignment);
        return Registration(p.IsStatic ? "ssetter" : "setter", p.ScriptName, function, !p.IsStatic, [p.Shape], null);
    }

    /// <summary>True for the types an entry takes and gives by value: booleans, plain numbers and the vectors.</summary>
    public static bool Takes(TypeShape shape) => shape.Kind == ShapeKind.Boolean
        || (shape.Kind == ShapeKind.Number && shape.Clr is not ("decimal" or "char"))
        || Components(shape) > 0;

    private static void Entry(CodeWriter w, ClassModel cls, string function, string fn, bool instance, bool aliveCheck,
        List<(TypeShape Shape, string Name)> parameters, TypeShape? returns, string call)
    {
        var native = new List<string>();
        if (instance)
            native.Add("nint vm, int slot");
        foreach (var (shape, name) in parameters)
            native.AddRange(NativeParameters(shape, name));
        int resultComponents = returns is null ? 0 : Components(returns);
        if (resultComponents > 0)
            native.Add("double* result");
        native.Add("int* failed");
        string type = returns is null || resultComponents > 0 ? "void" : NativeType(returns);

        w.Line(Names.Callable);
        w.Open($"private static {type} {function}({string.Join(", ", native)})");
        w.Open("try");
        if (instance)
        {
            w.Line($"var self = __Args.DirectSelf<{cls.Clr}>(vm, slot);");
            if (aliveCheck && cls.HasAliveCheck)
                w.Line("if (!self.IsAlive) throw __Args.DestroyedFault();");
        }
        if (returns is null)
            w.Line($"{call};");
        else if (resultComponents > 0)
        {
            w.Line($"var value = {call};");
            w.Line("// SAFETY: result points at the wrapper's buffer of four doubles, which lives as long as the VM.");
            for (int i = 0; i < resultComponents; i++)
                w.Line($"result[{i}] = value.{VectorMembers[i]};");
        }
        else
            w.Line($"return {ToNative(returns, call)};");
        w.Close();
        w.Open("catch (global::System.Exception e)");
        w.Line("// SAFETY: failed points at the wrapper's own flag, which lives as long as the VM.");
        w.Line("*failed = 1;");
        w.Line($"__Err.StoreDirectFault({Names.Literal(fn)}, e);");
        if (type != "void")
            w.Line("return default;");
        w.Close();
        w.Close();
        w.Line();
    }

    // The generated call of ScriptClass.Direct: (kind, name, entry, C type of the entry for ffi.cast, the Lua
    // check of each argument, the result's kind).
    private static string Registration(string kind, string name, string function, bool instance, IEnumerable<TypeShape> parameters, TypeShape? returns)
    {
        var shapes = parameters.ToList();
        var native = new List<string>();
        var c = new List<string>();
        if (instance)
        {
            native.Add("nint, int");
            c.Add("int64_t, int32_t");
        }
        foreach (var s in shapes)
        {
            int n = Components(s);
            native.Add(n > 0 ? string.Join(", ", Enumerable.Repeat("double", n)) : NativeType(s));
            c.Add(n > 0 ? string.Join(", ", Enumerable.Repeat("double", n)) : CType(s));
        }
        bool vectorResult = returns is not null && Components(returns) > 0;
        if (vectorResult)
        {
            native.Add("double*");
            c.Add("double *");
        }
        native.Add("int*");
        c.Add("int *");
        string resultType = returns is null || vectorResult ? "void" : NativeType(returns);
        string cResult = returns is null || vectorResult ? "void" : CType(returns);
        string pointer = $"(delegate* unmanaged[Cdecl]<{string.Join(", ", native)}, {resultType}>)&{function}";
        string ctype = $"{cResult} (*)({string.Join(", ", c)})";
        string checks = string.Join(";", shapes.Select(ArgumentCheck));
        string result = returns is null ? "" : vectorResult ? returns.LuaName : returns.Kind == ShapeKind.Boolean ? "b" : "n";
        return $"c.Direct({Names.Literal(kind)}, {Names.Literal(name)}, (nint){pointer}, {Names.Literal(ctype)}, {Names.Literal(checks)}, {Names.Literal(result)});";
    }

    /// <summary>The C# fields of a vector or quaternion, in the order of its components.</summary>
    internal static readonly string[] VectorMembers = ["X", "Y", "Z", "W"];

    // Components of a vector shape; 0 for any other.
    internal static int Components(TypeShape s) => s.Kind switch
    {
        ShapeKind.Vector2 => 2,
        ShapeKind.Vector3 => 3,
        ShapeKind.Vector4 or ShapeKind.Quaternion => 4,
        _ => 0,
    };

    private static IEnumerable<string> NativeParameters(TypeShape s, string name)
    {
        int n = Components(s);
        if (n == 0)
            return [$"{NativeType(s)} {name}"];
        return Enumerable.Range(0, n).Select(i => $"double {name}_{i}");
    }

    private static string NativeType(TypeShape s) => s.Kind == ShapeKind.Boolean ? "byte" : "double";

    private static string CType(TypeShape s) => s.Kind == ShapeKind.Boolean ? "bool" : "double";

    private static string FromNative(TypeShape s, string name)
    {
        int n = Components(s);
        if (n > 0)
            return $"new {s.Clr}({string.Join(", ", Enumerable.Range(0, n).Select(i => $"(float){name}_{i}"))})";
        return s.Kind == ShapeKind.Boolean ? $"{name} != 0" : $"({s.Clr}){name}";
    }

    private static string ToNative(TypeShape s, string value) => s.Kind == ShapeKind.Boolean ? $"({value}) ? (byte)1 : (byte)0" : $"(double){value}";

    // "b" a boolean, "n" any number, "lo:hi" a number whose value lies in lo <= v < hi, "v2" "v3" "v4" a vector
    // table. Any other argument takes the stack binding, which reports it as that binding does.
    internal static string ArgumentCheck(TypeShape s)
    {
        if (s.Kind == ShapeKind.Boolean)
            return "b";
        int n = Components(s);
        if (n > 0)
            return "v" + n.ToString(CultureInfo.InvariantCulture);
        return Conversions.IntegerRange(s.Clr) is { } range
            ? $"{range.Min.TrimEnd('d')}:{range.MaxExclusive.TrimEnd('d')}"
            : "n";
    }
}
