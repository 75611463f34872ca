using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scripting.Binding;
using static Scripting.Native.LuaNative;

namespace Scripting;

/// <summary>
/// What scripts may reach and where what they say goes: the sandbox applied before any content script, script
/// output (print and io.write) sent line by line, errors without a caller, and the host's warnings.
/// </summary>
// SAFETY: its pointers are addresses of [UnmanagedCallersOnly] statics with the lua_CFunction signature, which live
// for the process.
internal sealed unsafe class ScriptSandbox(ScriptVM vm, ScriptVMOptions options)
{
    /// <summary>Longest partial io.write line kept back waiting for its end; longer text goes out as it is.</summary>
    internal const int MaxPendingOutput = 64 * 1024;

    /// <summary>Finaliser errors logged one by one; after these only their count is logged, at shutdown.</summary>
    internal const int MaxReportedErrors = 100;

    private readonly StringBuilder _pendingOutput = new();
    private int _reportedErrors;

    /// <summary>Sends io.write text still waiting for its line's end to the output, as one line.</summary>
    internal void FlushOutput()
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

    /// <summary>Takes from scripts what they may not reach (unless unsafe libraries are on) and routes their output here.</summary>
    internal void Apply()
    {
        nint L = vm.L;
        int top = lua_gettop(L);
        vm.Machinery.Push("sandbox");
        vm.Machinery.PushRequireReader();
        vm.Machinery.PushWrapped(&EmitOutput, 0);
        vm.Machinery.PushWrapped(&ReportError, 0);
        lua_pushboolean(L, options.UnsafeLibraries ? 1 : 0);
        vm.Call(4, 0);
        lua_settop(L, top);
        if (options.UnsafeLibraries)
            Warn("scripting: every standard library is open to scripts (unsafe libraries are on): content can run native code and touch any file");
    }

    /// <summary>Reports a warning to the host.</summary>
    internal void Warn(string message)
    {
        if (options.Warning is { } sink)
            sink(message);
        else
            Console.Error.WriteLine(message);
    }

    private void SendLine(string line)
    {
        if (options.Output is { } sink)
            sink(line);
        else
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }

    /// <summary>Reports an error that has no caller to the host.</summary>
    internal void SendError(string message)
    {
        if (options.Error is { } sink)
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
            ScriptVM.FromCallback(L).Sandbox.Emit(ToStringValue(L, 1) ?? "", lua_toboolean(L, 2) != 0);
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
            var sandbox = ScriptVM.FromCallback(L).Sandbox;
            if (++sandbox._reportedErrors <= MaxReportedErrors)
                sandbox.SendError(ToStringValue(L, 1) ?? "(no message)");
            else if (sandbox._reportedErrors == MaxReportedErrors + 1)
                sandbox.SendError($"more than {MaxReportedErrors} finaliser errors: the rest are only counted");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"script error report failed: {e.Message}");
        }
        return 0;
    }
}
