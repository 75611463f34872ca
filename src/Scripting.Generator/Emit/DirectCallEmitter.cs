using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>
/// Emits the native entry of a member marked for direct calls: a C function with plain parameters that LuaJIT's FFI
/// calls straight from compiled code. Numbers cross as doubles and booleans as bytes; an exception sets the flag
/// behind the last parameter and leaves its message for the Lua wrapper to raise, under the member's name.
/// </summary>
internal static class DirectCallEmitter
{
    /// <summary>Emits the entry of a static method; returns its registration.</summary>
    public static string Method(CodeWriter w, ClassModel cls, string scriptName, CandidateModel c, string function)
    {
        var parameters = c.Parameters.Select((p, i) => (p.Shape, Name: "a" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        string call = $"{cls.Clr}.{c.CSharpName}({string.Join(", ", parameters.Select(p => FromNative(p.Shape, p.Name)))})";
        Entry(w, function, $"{cls.ScriptName}.{scriptName}", parameters, c.Returns, call);
        return Registration("DirectMethod", scriptName, function, parameters.Select(p => p.Shape), c.Returns);
    }

    /// <summary>Emits the entry of a property's getter (static, or of a class's objects); returns its registration.</summary>
    public static string Getter(CodeWriter w, ClassModel cls, PropertyModel p, string function)
    {
        string fn = $"{cls.ScriptName}.{p.ScriptName}";
        if (p.IsStatic)
        {
            Entry(w, function, fn, [], p.Shape, $"{cls.Clr}.{p.CSharpName}");
            return Registration("DirectStaticGetter", p.ScriptName, function, [], p.Shape);
        }
        // The wrapper passes the VM it belongs to and the slot of the object's userdata, once it has seen the
        // userdata carry this class's metatable.
        string self = $"(__Args.DirectTarget(vm, slot) as {cls.Clr} ?? throw new global::System.InvalidOperationException(\"the object is gone\"))";
        bool alive = cls.HasAliveCheck && p.CSharpName != "IsAlive";
        string value = alive ? $"__Args.Alive({self}, static t => t.IsAlive).{p.CSharpName}" : $"{self}.{p.CSharpName}";
        Entry(w, function, fn, [], p.Shape, value, "nint vm, int slot, ");
        string pointer = $"(delegate* unmanaged[Cdecl]<nint, int, int*, {NativeType(p.Shape)}>)&{function}";
        return $"c.DirectGetter({Names.Literal(p.ScriptName)}, (nint){pointer}, {Names.Literal(CType(p.Shape) + " (*)(int64_t, int32_t, int *)")});";
    }

    private static void Entry(CodeWriter w, string function, string fn, List<(TypeShape Shape, string Name)> parameters, TypeShape? returns, string call,
        string? leading = null)
    {
        string args = leading ?? string.Join("", parameters.Select(p => $"{NativeType(p.Shape)} {p.Name}, "));
        w.Line(Names.Callable);
        w.Open($"private static {(returns is null ? "void" : NativeType(returns))} {function}({args}int* failed)");
        w.Open("try");
        if (returns is null)
            w.Line($"{call};");
        else
            w.Line($"return {ToNative(returns, call)};");
        w.Close();
        w.Open("catch (global::System.Exception e)");
        w.Line("// SAFETY: failed points at the wrapper's own flag, which lives as long as the VM.");
        w.Line("*failed = 1;");
        w.Line($"__Err.StoreDirectFault({Names.Literal(fn)}, e);");
        if (returns is not null)
            w.Line("return default;");
        w.Close();
        w.Close();
        w.Line();
    }

    // (name, entry, C type of the entry for ffi.cast, the Lua check of each argument)
    private static string Registration(string kind, string name, string function, IEnumerable<TypeShape> parameters, TypeShape? returns)
    {
        var shapes = parameters.ToList();
        string pointer = $"(delegate* unmanaged[Cdecl]<{string.Join("", shapes.Select(s => NativeType(s) + ", "))}int*, {(returns is null ? "void" : NativeType(returns))}>)&{function}";
        string ctype = $"{(returns is null ? "void" : CType(returns))} (*)({string.Join("", shapes.Select(s => CType(s) + ", "))}int *)";
        string checks = string.Join(";", shapes.Select(ArgumentCheck));
        return $"c.{kind}({Names.Literal(name)}, (nint){pointer}, {Names.Literal(ctype)}, {Names.Literal(checks)});";
    }

    private static string NativeType(TypeShape s) => s.Kind == ShapeKind.Boolean ? "byte" : "double";

    private static string CType(TypeShape s) => s.Kind == ShapeKind.Boolean ? "bool" : "double";

    private static string FromNative(TypeShape s, string name) => s.Kind == ShapeKind.Boolean ? $"{name} != 0" : $"({s.Clr}){name}";

    private static string ToNative(TypeShape s, string value) => s.Kind == ShapeKind.Boolean ? $"({value}) ? (byte)1 : (byte)0" : $"(double){value}";

    // "b" a boolean, "n" any number, "lo:hi" a number whose value lies in lo <= v < hi. Any other argument takes the
    // stack binding, which reports it as that binding does.
    private static string ArgumentCheck(TypeShape s)
    {
        if (s.Kind == ShapeKind.Boolean)
            return "b";
        return Conversions.IntegerRange(s.Clr) is { } range
            ? $"{range.Min.TrimEnd('d')}:{range.MaxExclusive.TrimEnd('d')}"
            : "n";
    }
}
