using System;
using System.Linq;
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>The generated code that tests, reads and pushes each shape of value.</summary>
internal static class Conversions
{
    /// <summary>An expression that is true when the Lua value at index <paramref name="k"/> can become the shape.</summary>
    public static string Check(TypeShape s, string k) => s.Kind switch
    {
        ShapeKind.Number or ShapeKind.Enum => $"__Args.IsNumber(L, {k})",
        ShapeKind.Boolean => $"__Args.IsBoolean(L, {k})",
        ShapeKind.String or ShapeKind.Bytes => $"__Args.IsString(L, {k}, true)",
        ShapeKind.Vector2 or ShapeKind.Vector3 or ShapeKind.Vector4 or ShapeKind.Quaternion or ShapeKind.Layout => $"__Args.IsTable(L, {k}, false)",
        ShapeKind.Delegate => $"__Args.IsDelegate<{s.Clr}>(vm, L, {k}, true)",
        ShapeKind.Function => $"__Args.IsFunction(L, {k}, true)",
        ShapeKind.Table => $"__Args.IsTable(L, {k}, true)",
        ShapeKind.Value or ShapeKind.Any => "true",
        ShapeKind.Object or ShapeKind.Map => $"__Args.Is<{s.Clr}>(vm, L, {k}, true)",
        ShapeKind.Record => $"__Args.Is<{s.Clr}>(vm, L, {k}, false)",
        ShapeKind.Array or ShapeKind.List => $"(__Args.IsTable(L, {k}, true) || __Args.Is<{s.Clr}>(vm, L, {k}, false))",
        ShapeKind.Nullable => $"(__Args.IsNil(L, {k}) || {Check(s.Element!, k)})",
        ShapeKind.Type => $"__Args.IsClass(vm, L, {k}, true)",
        _ => "false",
    };

    /// <summary>How strictly a number parameter is matched when overloads differ only in numeric type.</summary>
    public enum NumberMatch
    {
        /// <summary>Any number; the read reports a value out of the type's range.</summary>
        Any,
        /// <summary>Only a number the type holds exactly.</summary>
        Exact,
        /// <summary>A number whose whole part the type holds (integers cut fractions toward zero).</summary>
        InRange,
    }

    /// <summary>The range min &lt;= v &lt; maxExclusive of an integer type as two literals; null for floating types.</summary>
    public static (string Min, string MaxExclusive)? IntegerRange(string clr) => clr switch
    {
        "sbyte" => ("-128d", "128d"),
        "byte" => ("0d", "256d"),
        "short" => ("-32768d", "32768d"),
        "ushort" or "char" => ("0d", "65536d"),
        "int" => ("-2147483648d", "2147483648d"),
        "uint" => ("0d", "4294967296d"),
        "long" => ("-9223372036854775808d", "9223372036854775808d"),
        "ulong" => ("0d", "18446744073709551616d"),
        _ => null,
    };

    /// <summary>The check of a number parameter under a match rule.</summary>
    public static string NumberCheck(TypeShape s, string k, NumberMatch match)
    {
        if (s.Kind != ShapeKind.Number || match == NumberMatch.Any)
            return Check(s, k);
        if (IntegerRange(s.Clr) is { } range)
            return match == NumberMatch.Exact
                ? $"__Args.IsWhole(L, {k}, {range.Min}, {range.MaxExclusive})"
                : $"__Args.InRange(L, {k}, {range.Min}, {range.MaxExclusive})";
        return match == NumberMatch.Exact && s.Clr == "float" ? $"__Args.IsSingle(L, {k})" : Check(s, k);
    }

    /// <summary>What a value of the shape looks like in Lua, for messages.</summary>
    public static string Expected(TypeShape s) => s.Kind switch
    {
        ShapeKind.Vector2 => "a Vector2 table {x, y}",
        ShapeKind.Vector3 => "a Vector3 table {x, y, z}",
        ShapeKind.Vector4 => "a Vector4 table {x, y, z, w}",
        ShapeKind.Quaternion => "a Quaternion table {x, y, z, w}",
        ShapeKind.Layout => $"a {s.Layout} table",
        ShapeKind.Array or ShapeKind.List => $"a table or {s.LuaName}",
        ShapeKind.Type => "a bound class (its table or name)",
        _ => s.LuaName,
    };

    /// <summary>
    /// Statements that declare <paramref name="target"/> and read the Lua value at <paramref name="k"/> into it.
    /// <paramref name="fail"/> turns a message expression into a statement that leaves (return an error or throw).
    /// </summary>
    public static void Read(CodeWriter w, EmitContext ctx, TypeShape s, string k, string target, bool allowsNil, Func<string, string> fail, string what)
    {
        switch (s.Kind)
        {
            case ShapeKind.Number:
                // A value out of range is an error, never a saturated or wrapped number; fractions cut toward zero.
                if (IntegerRange(s.Clr) is { } range)
                    w.Line($"if (!__Args.InRange(L, {k}, {range.Min}, {range.MaxExclusive})) {fail($"{Names.Literal(what + " expects a number in the range of " + s.Clr + " (got ")} + __Lua.Describe(L, {k}) + \")\"")}");
                w.Line($"var {target} = ({s.Clr})__Lua.lua_tonumber(L, {k});");
                return;
            case ShapeKind.Enum:
                w.Line($"var {target} = ({s.Clr})({s.Underlying})__Lua.lua_tonumber(L, {k});");
                return;
            case ShapeKind.Boolean:
                w.Line($"var {target} = __Lua.lua_toboolean(L, {k}) != 0;");
                return;
            case ShapeKind.String:
                w.Line($"var {target} = __Args.ToString(L, {k});");
                break;
            case ShapeKind.Bytes:
                w.Line($"var {target} = __Args.ToBytes(L, {k});");
                break;
            case ShapeKind.Vector2:
            case ShapeKind.Vector3:
            case ShapeKind.Vector4:
            case ShapeKind.Quaternion:
                w.Line($"if (!__Values.TryRead(vm, L, {k}, out {s.Clr} {target})) {fail(BadValue(s, k, what))}");
                return;
            case ShapeKind.Layout:
            {
                var layout = ctx.Layout(s.Clr);
                w.Line($"global::System.Span<double> {target}_c = stackalloc double[{layout.Members.Count}];");
                w.Line($"if (!__Values.TryRead(vm, L, {k}, {ctx.LayoutField(layout.Layout)}, {target}_c)) {fail(BadValue(s, k, what))}");
                if (layout.ByConstructor)
                {
                    string args = string.Join(", ", layout.MemberTypes.Select((t, i) => $"({t}){target}_c[{i}]"));
                    w.Line($"var {target} = new {s.Clr}({args});");
                    return;
                }
                w.Line($"var {target} = default({s.Clr});");
                for (int i = 0; i < layout.Members.Count; i++)
                    w.Line($"{target}.{layout.Members[i]} = ({layout.MemberTypes[i]}){target}_c[{i}];");
                return;
            }
            case ShapeKind.Delegate:
                w.Line($"var {target} = __Args.ToDelegate<{s.Clr}>(vm, L, {k});");
                break;
            case ShapeKind.Function:
                w.Line($"var {target} = vm.Values.ToFunction(L, {k});");
                break;
            case ShapeKind.Table:
                w.Line($"var {target} = vm.Values.ToTable(L, {k});");
                break;
            case ShapeKind.Value:
                w.Line($"var {target} = vm.Values.ToValue(L, {k});");
                return;
            case ShapeKind.Any:
                w.Line($"var {target} = vm.Values.ToAny(L, {k});");
                break;
            case ShapeKind.Object:
            case ShapeKind.Map:
                w.Line($"var {target} = __Args.To<{s.Clr}>(vm, L, {k});");
                break;
            case ShapeKind.Record:
                w.Line($"var {target} = __Args.To<{s.Clr}>(vm, L, {k});");
                return;
            case ShapeKind.Array:
            case ShapeKind.List:
                w.Line($"var {target} = To{ctx.Collection(s.Clr)}(vm, L, {k});");
                break;
            case ShapeKind.Type:
                w.Line($"var {target} = vm.Classes.ToClass(L, {k});");
                break;
            case ShapeKind.Nullable:
                w.Line($"{s.Clr} {target} = null;");
                w.Open($"if (!__Args.IsNil(L, {k}))");
                Read(w, ctx, s.Element!, k, target + "_v", true, fail, what);
                w.Line($"{target} = {target}_v;");
                w.Close();
                return;
            default:
                throw new InvalidOperationException($"no conversion for {s.Kind}");
        }
        if (!allowsNil)
            w.Line($"if ({target} is null) {fail($"{Names.Literal(what)} + \" must not be nil\"")}");
    }

    private static string BadValue(TypeShape s, string k, string what)
        => $"{Names.Literal(what + " expects " + Expected(s) + " (got ")} + __Lua.Describe(L, {k}) + \")\"";

    /// <summary>The expression of the value layout of a shape that crosses as a value table, or null for other shapes.</summary>
    public static string? ValueLayout(EmitContext ctx, TypeShape s) => s.Kind switch
    {
        ShapeKind.Vector2 => "__Layout.Vector2",
        ShapeKind.Vector3 => "__Layout.Vector3",
        ShapeKind.Vector4 => "__Layout.Vector4",
        ShapeKind.Quaternion => "__Layout.Quaternion",
        ShapeKind.Layout => ctx.LayoutField(ctx.Layout(s.Clr).Layout),
        _ => null,
    };

    /// <summary>
    /// Statements that push the components of the value-table shape's C# value <paramref name="expr"/> as plain
    /// numbers, for a Lua wrapper to build the table from; returns how many.
    /// </summary>
    public static int PushComponents(CodeWriter w, EmitContext ctx, TypeShape s, string expr)
    {
        string[] members = s.Kind switch
        {
            ShapeKind.Vector2 or ShapeKind.Vector3 or ShapeKind.Vector4 or ShapeKind.Quaternion => DirectCallEmitter.VectorMembers.Take(DirectCallEmitter.Components(s)).ToArray(),
            ShapeKind.Layout => ctx.Layout(s.Clr).Members.ToArray(),
            _ => throw new InvalidOperationException($"{s.Kind} has no components"),
        };
        w.Open("");
        w.Line($"var components = {expr};");
        foreach (var m in members)
            w.Line($"__Lua.lua_pushnumber(L, (double)components.{m});");
        w.Close();
        return members.Length;
    }

    /// <summary>
    /// A statement that pushes the C# value <paramref name="expr"/> of the shape. <paramref name="inCallback"/>: the
    /// statement runs inside a bound C function, whose upvalues hold the object cache (not so in a delegate's call).
    /// </summary>
    public static void Push(CodeWriter w, EmitContext ctx, TypeShape s, string expr, bool inCallback = true)
    {
        switch (s.Kind)
        {
            case ShapeKind.Number:
                w.Line($"__Lua.lua_pushnumber(L, (double)({expr}));");
                break;
            case ShapeKind.Enum:
                w.Line($"__Lua.lua_pushnumber(L, (double)({s.Underlying})({expr}));");
                break;
            case ShapeKind.Boolean:
                w.Line($"__Lua.lua_pushboolean(L, ({expr}) ? 1 : 0);");
                break;
            case ShapeKind.String:
                w.Line($"__Results.String(L, {expr});");
                break;
            case ShapeKind.Bytes:
                w.Line($"__Results.Bytes(L, {expr});");
                break;
            case ShapeKind.Vector2:
            case ShapeKind.Vector3:
            case ShapeKind.Vector4:
            case ShapeKind.Quaternion:
                w.Line($"__Values.Push(vm, L, {expr});");
                break;
            case ShapeKind.Layout:
            {
                var layout = ctx.Layout(s.Clr);
                w.Open("");
                w.Line($"var layoutValue = {expr};");
                string values = string.Join(", ", layout.Members.Select(m => $"(double)layoutValue.{m}"));
                w.Line($"__Values.Push(vm, L, {ctx.LayoutField(layout.Layout)}, stackalloc double[] {{ {values} }});");
                w.Close();
                break;
            }
            case ShapeKind.Function:
            case ShapeKind.Table:
                w.Line($"__Results.Handle(vm, L, {expr});");
                break;
            case ShapeKind.Value:
                w.Line($"__Results.Value(vm, L, {expr});");
                break;
            case ShapeKind.Any:
                w.Line($"__Results.Any(vm, L, {expr});");
                break;
            case ShapeKind.Nullable:
                w.Open("");
                w.Line($"var nullableValue = {expr};");
                w.Line("if (!nullableValue.HasValue) __Lua.lua_pushnil(L);");
                w.Open("else");
                Push(w, ctx, s.Element!, "nullableValue.Value", inCallback);
                w.Close();
                w.Close();
                break;
            default:
                w.Line($"__Results.{(inCallback ? "ObjectResult" : "Object")}(vm, L, {expr});");
                break;
        }
    }
}
