using System.Diagnostics;
using Scripting;

namespace Bench.ScriptLayer;

/// <summary>
/// One process start of the JIT benchmark: starts a VM as the host would, warms up a hot loop, times it, and prints
/// "probe jit=True|False warned=True|False ns=NS" (nanoseconds per loop iteration).
/// </summary>
internal static class JitProbe
{
    internal const string RelaunchVariable = "SCRIPTING_BENCH_RELAUNCH";

    internal static int Run()
    {
        if (Environment.GetEnvironmentVariable(RelaunchVariable) == "1" && LuaPreload.RelaunchIfNeeded() is int code)
            return code;
        bool warned = false;
        using var vm = BenchVM.Start(new ScriptVMOptions { Warning = _ => warned = true });
        using var loop = vm.Compile("local n = ... local x = 0 for i = 1, n do x = x + (i % 7) * 0.5 end return x"u8, "=hot loop");
        loop.Call(200_000);
        const int iterations = 5_000_000;
        var clock = Stopwatch.StartNew();
        loop.Call(iterations);
        double ns = clock.Elapsed.TotalNanoseconds / iterations;
        Console.WriteLine($"probe jit={vm.JitEnabled} warned={warned} ns={BenchChild.Format(ns)}");
        return 0;
    }
}
