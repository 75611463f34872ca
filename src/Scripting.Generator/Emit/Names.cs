using System.Text;

namespace Scripting.Generator.Emit;

/// <summary>Short aliases of the runtime types that generated code uses, and identifier and literal helpers.</summary>
internal static class Names
{
    public const string Usings = """
        using __Lua = global::Scripting.Native.LuaNative;
        using __Args = global::Scripting.Binding.ScriptArgs;
        using __Results = global::Scripting.Binding.ScriptResults;
        using __Err = global::Scripting.Binding.ScriptErrors;
        using __Values = global::Scripting.Binding.ValueTables;
        using __Layout = global::Scripting.Binding.ValueLayout;
        using __VM = global::Scripting.ScriptVM;
        """;

    public const string Callable = "[global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]";

    /// <summary>Namespace of the generated classes unless the project sets the build property ScriptBindingsNamespace.</summary>
    public const string DefaultNamespace = "Scripting.Generated";

    /// <summary>A C# string literal.</summary>
    public static string Literal(string s)
    {
        var b = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': b.Append("\\\""); break;
                case '\\': b.Append("\\\\"); break;
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default:
                    if (c < ' ')
                        b.Append("\\u").Append(((int)c).ToString("x4"));
                    else
                        b.Append(c);
                    break;
            }
        }
        return b.Append('"').ToString();
    }

    /// <summary>A valid identifier made from any text.</summary>
    public static string Identifier(string s)
    {
        var b = new StringBuilder();
        foreach (char c in s)
            b.Append(char.IsLetterOrDigit(c) || c == '_' ? c : '_');
        return b.ToString();
    }
}
