using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.InteropServices.Marshalling;

// Every P/Invoke signature here is blittable; nothing is marshalled behind the code's back.
[assembly: DisableRuntimeMarshalling]

namespace Scripting.Native;

/// <summary>
/// Finds LuaJIT's shared library for the P/Invoke declarations of <see cref="LuaNative"/>. The file name
/// differs per system; the environment variable SCRIPTING_LUAJIT_LIBRARY names another file when needed.
/// </summary>
public static class LuaLibrary
{
    /// <summary>The library name the P/Invoke declarations use.</summary>
    public const string Name = "luajit";

    /// <summary>Environment variable that names the library file to load instead of the usual ones.</summary>
    public const string OverrideVariable = "SCRIPTING_LUAJIT_LIBRARY";

    private static nint s_handle;

    /// <summary>File names tried in order on this system.</summary>
    public static IReadOnlyList<string> Candidates { get; } = OperatingSystem.IsWindows()
        ? ["lua51.dll", "luajit.dll"]
        : OperatingSystem.IsMacOS()
            ? ["libluajit-5.1.2.dylib", "libluajit-5.1.dylib"]
            : ["libluajit-5.1.so.2", "libluajit-5.1.so"];

    // The resolver must be in place before the first P/Invoke of this assembly, whoever makes it.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    /// <summary>Loads the library (once) and returns its handle; throws naming every file tried.</summary>
    public static nint Load()
    {
        if (s_handle != 0)
            return s_handle;
        var tried = new List<string>();
        string? chosen = Environment.GetEnvironmentVariable(OverrideVariable);
        foreach (var name in chosen is { Length: > 0 } ? [chosen] : Candidates)
        {
            tried.Add(name);
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                s_handle = handle;
                return handle;
            }
        }
        throw new DllNotFoundException($"LuaJIT library not found; tried: {string.Join(", ", tried)}");
    }

    private static nint Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
        => libraryName == Name ? Load() : 0;
}
