namespace Scripting.Generator.Emit;

/// <summary>The frame of every generated C function: callable from Lua, and no exception ever leaves it.</summary>
internal static class Callback
{
    /// <summary>Opens the function and its try block.</summary>
    public static void Begin(CodeWriter w, string function)
    {
        w.Line(Names.Callable);
        w.Open($"private static int {function}(nint L)");
        w.Open("try");
    }

    /// <summary>Closes the try block with a catch that reports the exception as a script error of <paramref name="fn"/>.</summary>
    public static void End(CodeWriter w, string fn)
    {
        w.Close();
        w.Open("catch (global::System.Exception e)");
        w.Line($"return __Err.Exception(L, {Names.Literal(fn)}, e);");
        w.Close();
        w.Close();
        w.Line();
    }
}
