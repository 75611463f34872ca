/*
 * Generates two methods for a delegate type, tied together by the index in their names. The
 * builder wraps a script function in a lambda of that delegate type, and each call of the lambda
 * runs the invoke method, which pushes the arguments, calls the function and converts its result.
 */
using System.Linq;
using Scripting.Generator.Model;

namespace Scripting.Generator.Emit;

/// <summary>Emits the builder of one delegate type: a delegate that calls the script function with converted arguments.</summary>
internal static class DelegateEmitter
{
    public static string Emit(EmitContext ctx, DelegateModel d, int index)
    {
        var w = new CodeWriter();
        string parameters = string.Join(", ", d.Parameters.Select((p, i) => $"{p.Clr} p{i}"));
        string names = string.Join("", d.Parameters.Select((p, i) => $", p{i}"));
        string returns = d.Returns?.Clr ?? "void";

        w.Open($"private static global::System.Delegate BuildDelegate{index}(global::Scripting.ScriptFunction f)");
        w.Line($"return new {d.Clr}(({parameters}) => InvokeDelegate{index}(f{names}));");
        w.Close();
        w.Line();

        string signature = parameters.Length == 0 ? "global::Scripting.ScriptFunction f" : "global::Scripting.ScriptFunction f, " + parameters;
        w.Open($"private static {returns} InvokeDelegate{index}({signature})");
        w.Line($"var call = f.BeginCall({d.Parameters.Count});");
        w.Open("try");
        w.Line("var L = call.L;");
        w.Line("var vm = f.VM;");
        for (int i = 0; i < d.Parameters.Count; i++)
            Conversions.Push(w, ctx, d.Parameters[i], "p" + i, inCallback: false);
        // The argument count must equal the number of values pushed above, in parameter order; a
        // void delegate asks for no result.
        w.Line($"call.Invoke({d.Parameters.Count}, {(d.Returns is null ? 0 : 1)});");
        if (d.Returns is not null)
        {
            w.Line("int k = call.First;");
            string what = $"the script function for {d.LuaName} returned a value that";
            // The type is tested before the read, so a wrong result throws with a description of
            // what the script returned.
            w.Line($"if (!{Conversions.Check(d.Returns, "k")}) throw new global::System.InvalidCastException({Names.Literal(what + " is not " + Conversions.Expected(d.Returns) + " (got ")} + __Lua.Describe(L, k) + \")\");");
            Conversions.Read(w, ctx, d.Returns, "k", "result", true, m => $"throw new global::System.InvalidCastException({m});", what);
            w.Line("return result;");
        }
        w.Close();
        // The call is ended even when the script or a conversion throws, and only after the result
        // has been read.
        w.Open("finally");
        w.Line("call.End();");
        w.Close();
        w.Close();
        w.Line();
        return w.ToString();
    }
}
