using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Bench.ScriptLayer;

/// <summary>
/// Child processes of the scripting benchmarks. Bench.dll started with SCRIPTING_BENCH_CHILD set runs one job and
/// exits before the benchmark runner starts: the NLua and KeraLua baselines (Lua 5.4, whose library must not
/// share a process with a preloaded LuaJIT: both export the same C API names), or one JIT start probe.
/// </summary>
internal static class BenchChild
{
    internal const string Variable = "SCRIPTING_BENCH_CHILD";

    // Runs before Main, so a child never reaches the runner.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RunIfChild()
    {
        string? job = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(job))
            return;
        int code = job switch
        {
            "baselines" => LuaBaselines.Run(),
            "jit-probe" => JitProbe.Run(),
            _ => 2,
        };
        Console.Out.Flush();
        Environment.Exit(code);
    }

    /// <summary>Runs Bench.dll as a child with the job and extra environment; returns its exit code and output.</summary>
    internal static (int Code, string Output) Start(string job, IReadOnlyDictionary<string, string?> environment, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in Environment.GetCommandLineArgs().Take(1).Where(a => a.EndsWith(".dll", StringComparison.Ordinal)))
            start.ArgumentList.Add(arg);
        start.Environment[Variable] = job;
        foreach (var (key, value) in environment)
        {
            if (value is null)
                start.Environment.Remove(key);
            else
                start.Environment[key] = value;
        }
        using var child = new Process { StartInfo = start };
        var output = new System.Text.StringBuilder();
        child.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        child.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (!child.WaitForExit(timeout))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException($"benchmark child '{job}' did not finish in {timeout.TotalSeconds:F0} s");
        }
        // The child has exited; this only waits for the last lines of its streams.
        child.WaitForExit();
        lock (output)
            return (child.ExitCode, output.ToString());
    }

    internal static string Format(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    internal static double Parse(string text) => double.Parse(text, CultureInfo.InvariantCulture);
}
