using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Scripting;

// SAFETY: its pointers are addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, which live
// for the process.
public sealed unsafe partial class ScriptVM
{
    /// <summary>Longest partial io.write line kept back waiting for its end; longer text goes out as it is.</summary>
    public const int MaxPendingOutput = 64 * 1024;

    /// <summary>Finaliser errors logged one by one; after these only their count is logged, at shutdown.</summary>
    public const int MaxReportedErrors = 100;

    private readonly StringBuilder _pendingOutput = new();
    private int _reportedErrors;

    /// <summary>Sends io.write text still waiting for its line's end to the output, as one line.</summary>
    public void FlushOutput()
    {
        if (_pendingOutput.Length > 0)
        {
            string rest = _pendingOutput.ToString();
            _pendingOutput.Clear();
            SendLine(rest);
        }
        if (_reportedErrors > MaxReportedErrors)
        {
            SendError($"{_reportedErrors - MaxReportedErrors} more finaliser errors were not logged");
            _reportedErrors = MaxReportedErrors;
        }
    }

    private void ApplySandbox()
    {
        int top = lua_gettop(_L);
        PushMachinery("sandbox");
        PushWrapped(&ReadForRequire, 2);
        PushWrapped(&EmitOutput, 0);
        PushWrapped(&ReportError, 0);
        lua_pushboolean(_L, _options.UnsafeLibraries ? 1 : 0);
        Call(4, 0);
        lua_settop(_L, top);
        if (_options.UnsafeLibraries)
            Warn("scripting: every standard library is open to scripts (unsafe libraries are on): content can run native code and touch any file");
    }

    private void Warn(string message)
    {
        if (_options.Warning is { } sink)
            sink(message);
        else
            Console.Error.WriteLine(message);
    }

    private void SendLine(string line)
    {
        if (_options.Output is { } sink)
            sink(line);
        else
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    private void SendError(string message)
    {
        if (_options.Error is { } sink)
            sink(message);
        else
            Console.Error.WriteLine(message);
    }

    /// <summary>Adds script text to the output: a whole print line, or io.write text sent line by line.</summary>
    private void Emit(string text, bool whole)
    {
        _pendingOutput.Append(text);
        if (whole)
            _pendingOutput.Append('\n');
        int start = 0;
        string buffered = _pendingOutput.ToString();
        for (int i = buffered.IndexOf('\n'); i >= 0; i = buffered.IndexOf('\n', start))
        {
            SendLine(buffered[start..i]);
            start = i + 1;
        }
        _pendingOutput.Remove(0, start);
        if (_pendingOutput.Length > MaxPendingOutput)
            FlushOutput();
    }

    // (text, whole): script output, see Emit.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EmitOutput(nint L)
    {
        try
        {
            var vm = FromCallback(L);
            vm.Emit(ToStringValue(L, 1) ?? "", lua_toboolean(L, 2) != 0);
            return 0;
        }
        catch (Exception e)
        {
            return ScriptErrors.Exception(L, "print", e);
        }
    }

    // (text): an error with no caller, logged up to MaxReportedErrors times, then counted.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReportError(nint L)
    {
        try
        {
            var vm = FromCallback(L);
            if (++vm._reportedErrors <= MaxReportedErrors)
                vm.SendError(ToStringValue(L, 1) ?? "(no message)");
            else if (vm._reportedErrors == MaxReportedErrors + 1)
                vm.SendError($"more than {MaxReportedErrors} finaliser errors: the rest are only counted");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"script error report failed: {e.Message}");
        }
        return 0;
    }
}
