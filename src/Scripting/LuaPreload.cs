using System.Diagnostics;
using Scripting.Native;

namespace Scripting;

/// <summary>
/// Makes LuaJIT's compiler find its memory on Linux. The .NET runtime reserves most of the address range next to
/// its own library at start, where LuaJIT (loaded later, nearby) must place machine code; loading LuaJIT before the
/// runtime starts (LD_PRELOAD) leaves that range free. The host calls <see cref="RelaunchIfNeeded"/> first thing in Main.
/// </summary>
public static class LuaPreload
{
    /// <summary>Set in the environment of the relaunched process, so it never relaunches again.</summary>
    public const string RelaunchedVariable = "SCRIPTING_LUAJIT_RELAUNCHED";

    private const string LibraryFileFragment = "libluajit";

    /// <summary>
    /// On Linux, when LuaJIT's library was not loaded before the runtime started, runs this same program again (same
    /// arguments, standard streams shared) with LD_PRELOAD naming the library, waits for it and returns its exit code;
    /// the caller exits with it. Returns null when this process should go on: another system, the library already
    /// preloaded, no library to preload, or this is already the relaunched process (the VM-start check then decides).
    /// </summary>
    public static int? RelaunchIfNeeded()
    {
        if (!OperatingSystem.IsLinux() || IsLibraryMapped() || Environment.GetEnvironmentVariable(RelaunchedVariable) == "1")
            return null;
        string? library = LibraryPath();
        string[]? argv = CommandLine();
        if (library is null || argv is null || argv.Length == 0)
            return null;
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "/proc/self/exe") { UseShellExecute = false };
        foreach (var arg in argv.Skip(1))
            start.ArgumentList.Add(arg);
        string? existing = Environment.GetEnvironmentVariable("LD_PRELOAD");
        start.Environment["LD_PRELOAD"] = string.IsNullOrEmpty(existing) ? library : library + ":" + existing;
        start.Environment[RelaunchedVariable] = "1";
        using var child = Process.Start(start)
            ?? throw new InvalidOperationException($"could not relaunch {start.FileName} with LuaJIT preloaded");
        // The parent only stands in for the child until it ends, so it waits as long as the child runs.
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>True when LuaJIT's library is mapped into this process already.</summary>
    public static bool IsLibraryMapped()
        => OperatingSystem.IsLinux() && File.Exists("/proc/self/maps")
            && JitMemory.FindLibrary(JitMemory.Parse(File.ReadAllText("/proc/self/maps")), LibraryFileFragment) is not null;

    /// <summary>The file of LuaJIT's library as the loader finds it (Linux: loads it to read its path), or null.</summary>
    public static string? LibraryPath()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        try
        {
            LuaLibrary.Load();
        }
        catch (DllNotFoundException)
        {
            return null;
        }
        var lib = JitMemory.FindLibrary(JitMemory.Parse(File.ReadAllText("/proc/self/maps")), LibraryFileFragment);
        return lib is { Path.Length: > 0 } found ? found.Path : null;
    }

    private static string[]? CommandLine()
    {
        if (!File.Exists("/proc/self/cmdline"))
            return null;
        var text = File.ReadAllText("/proc/self/cmdline");
        return text.TrimEnd('\0').Split('\0');
    }
}
