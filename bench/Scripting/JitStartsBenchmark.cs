namespace Bench.ScriptLayer;

/// <summary>
/// Many process starts, each timing a JIT-friendly loop after warm-up: started as the host starts (relaunched with
/// LuaJIT preloaded when it is missing) and started without the preload (the VM-start check must then fall back
/// to the interpreter rather than let the compiler thrash). Counts compiled, fallen back and thrashed starts.
/// </summary>
public sealed class JitStartsBenchmark : IBenchmark
{
    // A start "thrashed" when the JIT stayed on but the loop ran this many times slower than the compiled median.
    private const double ThrashFactor = 10;

    /// <inheritdoc/>
    public string Name => "scripting-jit-starts";

    /// <inheritdoc/>
    public void Run(bool quick, TextWriter output)
    {
        int starts = quick ? 3 : 200;
        var asHost = Probe(starts, relaunch: true);
        var bare = Probe(starts, relaunch: false);
        Report(output, "as the host starts (relaunched with the preload)", asHost);
        Report(output, "without the preload (VM-start check only)", bare);
        if (asHost.Count(p => !p.Jit) > 0)
            throw new InvalidOperationException("a start with the preload ran without the JIT");
    }

    private static List<(bool Jit, bool Warned, double Ns)> Probe(int starts, bool relaunch)
    {
        var environment = new Dictionary<string, string?>
        {
            ["LD_PRELOAD"] = null,
            [global::Scripting.LuaPreload.RelaunchedVariable] = null,
            [JitProbe.RelaunchVariable] = relaunch ? "1" : null,
        };
        var results = new (bool, bool, double)[starts];
        Parallel.For(0, starts, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var (code, text) = BenchChild.Start("jit-probe", environment, TimeSpan.FromMinutes(2));
            var line = text.Split('\n').FirstOrDefault(l => l.StartsWith("probe ", StringComparison.Ordinal));
            if (code != 0 || line is null)
                throw new InvalidOperationException($"JIT probe {i} failed ({code}): {text}");
            var fields = line.Split(' ').Skip(1).Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
            results[i] = (fields["jit"] == "True", fields["warned"] == "True", BenchChild.Parse(fields["ns"]));
        });
        return [.. results];
    }

    private static void Report(TextWriter output, string how, List<(bool Jit, bool Warned, double Ns)> probes)
    {
        var compiled = probes.Where(p => p.Jit).Select(p => p.Ns).Order().ToList();
        var interpreted = probes.Where(p => !p.Jit).Select(p => p.Ns).Order().ToList();
        double median = compiled.Count > 0 ? compiled[compiled.Count / 2] : double.NaN;
        int thrashed = compiled.Count(ns => ns > median * ThrashFactor);
        output.WriteLine($"   {how}: {probes.Count} starts, {compiled.Count} compiled, {interpreted.Count} fell back to the interpreter "
            + $"({probes.Count(p => p.Warned)} warned), {thrashed} thrashed");
        if (compiled.Count > 0)
            output.WriteLine($"     compiled loop: median {median:F2} ns/iteration, slowest {compiled[^1]:F2} ns ({compiled[^1] / median:F1}x the median)");
        if (interpreted.Count > 0 && compiled.Count > 0)
            output.WriteLine($"     interpreter fallback: median {interpreted[interpreted.Count / 2]:F2} ns/iteration ({interpreted[interpreted.Count / 2] / median:F1}x the compiled median)");
    }
}
