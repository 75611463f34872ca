namespace Scripting.Generator.Emit;

/// <summary>
/// The frame of every generated C function: callable from Lua, and no exception ever leaves it. The body is a
/// method of its own outside the try block: on 64-bit the JIT does not inline a P/Invoke inside a try region, so a
/// body inside it would reach every LuaJIT function through a stub.
/// </summary>
internal static class Callback
{
    /// <summary>Opens the body of the function <paramref name="function"/>.</summary>
    public static void Begin(CodeWriter w, string function)
    {
        w.Line("[global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        w.Open($"private static int {Body(function)}(nint L)");
    }

    /// <summary>
    /// Closes the body and writes the function: it runs the body and reports an exception as a script error of
    /// <paramref name="fn"/>. A debug build of the assembly that holds the bindings checks that the body leaves
    /// its arguments and its results on the stack, and reports anything else as an error of <paramref name="fn"/>.
    /// </summary>
    public static void End(CodeWriter w, string function, string fn)
    {
        w.Close();
        w.Line();
        w.Line(Names.Callable);
        w.Open($"private static int {function}(nint L)");
        w.Line("#if DEBUG");
        w.Line("int entryTop = __Lua.lua_gettop(L);");
        w.Line("#endif");
        w.Open("try");
        w.Line("#if DEBUG");
        w.Line($"return global::Scripting.Binding.StackGuard.Checked(L, entryTop, {Body(function)}(L), {Names.Literal(fn)});");
        w.Line("#else");
        w.Line($"return {Body(function)}(L);");
        w.Line("#endif");
        w.Close();
        w.Open("catch (global::System.Exception e)");
        w.Line($"return __Err.Exception(L, {Names.Literal(fn)}, e);");
        w.Close();
        w.Close();
        w.Line();
    }

    private static string Body(string function) => function + "_Body";
}
