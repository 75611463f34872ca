using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Scripting.Native.LuaNative;

namespace Scripting.Binding;

/// <summary>
/// Error results of managed C functions; each returns the count to return from the C function, and never raises
/// itself. Behind an error trampoline it pushes the message with the script's position and returns -1, and the
/// trampoline raises it; otherwise it pushes the error token and the message (2), and the Lua wrapper raises it at
/// the script's level. The message and its position are the same either way.
/// </summary>
public static class ScriptErrors
{
    /// <summary>Reports an error with the given message.</summary>
    public static int Fail(nint L, string message) => ScriptVM.PushError(L, message);

    /// <summary>Reports a managed exception thrown inside <paramref name="function"/> with its message.</summary>
    public static int Exception(nint L, string function, Exception e) => Fail(L, ExceptionText(function, e));

    /// <summary>
    /// Keeps the message of an exception thrown inside a direct call of <paramref name="function"/>, which has no
    /// Lua stack to report on; its Lua wrapper takes it and raises it, as a stack binding's wrapper raises its error.
    /// </summary>
    public static void StoreDirectFault(string function, Exception e) => s_directFault = ExceptionText(function, e);

    // A VM runs on one thread, and the fault is taken right after the call that stored it, so a slot per thread
    // serves every VM (several run at once in tests and tools).
    [ThreadStatic] private static string? s_directFault;

    // (): the message of the last direct call that failed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int TakeDirectFault(nint L)
    {
        try
        {
            ScriptResults.String(L, s_directFault ?? "a direct call failed");
            s_directFault = null;
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    private static string ExceptionText(string function, Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
            e = inner;
        string text = e switch
        {
            ScriptException s => s.ScriptMessage,
            OutOfMemoryException => "not enough memory",
            _ => $"{WithoutStackTrace(e.Message)} ({e.GetType().Name})",
        };
        return $"{function}: {text}";
    }

    /// <summary>
    /// An exception message without the C# call stack that some messages carry ("   at Type.Method(...)" lines):
    /// scripts get the text, the host's frames are none of their business.
    /// </summary>
    public static string WithoutStackTrace(string message)
    {
        for (int at = message.IndexOf(StackFrameStart, StringComparison.Ordinal); at >= 0;
             at = message.IndexOf(StackFrameStart, at + 1, StringComparison.Ordinal))
        {
            int lineEnd = message.IndexOf('\n', at);
            var frame = message.AsSpan(at, (lineEnd < 0 ? message.Length : lineEnd) - at);
            if (frame.Contains('(') && frame.Contains(')'))
                return message[..at].TrimEnd();
        }
        return message;
    }

    // How .NET writes each frame of a stack trace.
    private const string StackFrameStart = "   at ";

    /// <summary>Reports that no overload takes the given arguments, naming every overload.</summary>
    public static int NoOverload(nint L, string function, string overloads)
        => Fail(L, $"{function}: no overload takes ({DescribeArguments(L)}); overloads: {overloads}");

    /// <summary>Reports a nil where the parameter needs a value.</summary>
    public static int NilArgument(nint L, string function, string parameter)
        => Fail(L, $"{function}: parameter '{parameter}' must not be nil");

    /// <summary>Reports a parameter value that cannot be converted, with what it expects.</summary>
    public static int BadArgument(nint L, string function, string parameter, int index, string expected)
        => Fail(L, $"{function}: parameter '{parameter}' expects {expected} (got {Describe(L, index)})");

    /// <summary>Reports a call on an object whose engine object has been destroyed.</summary>
    public static int Destroyed(nint L, string function)
        => Fail(L, $"{function}: {DestroyedText}");

    // What a call on a destroyed object is told, after the member's name.
    internal const string DestroyedText = "the object has been destroyed";

    /// <summary>Reports an instance member reached without its object (often '.' used for ':').</summary>
    public static int NotSelf(nint L, string function, string className)
        => Fail(L, $"{function}: needs a {className} as its first argument (got {Describe(L, 1)}); call it with ':'");

    /// <summary>Reports an index outside a collection.</summary>
    public static int IndexOutOfRange(nint L, string collection, long index, int count)
        => Fail(L, $"{collection}: index {index} is out of range (count {count}, indexes from 0)");

    /// <summary>The Lua types of the arguments on the stack, as "number, string, nil".</summary>
    public static string DescribeArguments(nint L)
    {
        int n = lua_gettop(L);
        var text = new StringBuilder();
        for (int i = 1; i <= n; i++)
        {
            if (i > 1)
                text.Append(", ");
            text.Append(TypeNameAt(L, i));
        }
        return text.ToString();
    }
}
