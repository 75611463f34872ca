using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Sends Raylib's warnings and errors to the engine log of the current world, one line each.</summary>
// SAFETY: the callback's format and argument pointers are Raylib's, valid for the call only; the text is formatted
// into a bounded stack buffer and copied out.
internal static unsafe class RaylibLog
{
    const int BufferSize = 1024;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // SAFETY: the callback is a static method that never throws across the native boundary.
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMessage(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            byte* buffer = stackalloc byte[BufferSize];
            // SAFETY: vsnprintf writes at most BufferSize bytes, terminator included, into the stack buffer.
            int length = FormatText(buffer, BufferSize, format, arguments);
            string text = length <= 0 ? "" : Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
            Write((TraceLogLevel)level, $"raylib: {text}");
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"raylib log message could not be written: {e.Message}");
        }
    }

    static void Write(TraceLogLevel level, string text)
    {
        if (!World.HasCurrent)
        {
            Console.Error.WriteLine(text);
            return;
        }
        if (level >= TraceLogLevel.Error)
            World.Current.Log.Error(text);
        else
            World.Current.Log.Warning(text);
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    static extern int FormatText(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
