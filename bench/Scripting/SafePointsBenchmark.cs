/*
 * Measures each Lua loop in two VMs, one with the sampling profiler and one without, and reports
 * the median of the time ratios against a goal of 1.1. Run compiles the same text in both VMs,
 * calls each function once untimed, then times them in pairs through Time. Both VMs stay open for
 * the whole run.
 */
using System.Diagnostics;
using System.Globalization;
using Scripting;

namespace Bench.ScriptLayer;

/// <summary>
/// What the safe points cost compiled code: the same loops in a VM that has LuaJIT's sampling profiler (as the
/// game's VM has, with its watchdog and memory cap) and in one without it, taken in turns in one run.
/// </summary>
public sealed class SafePointsBenchmark : IBenchmark
{
    /// <summary>
    /// Run replaces each capital N with the iteration count as plain text, so a loop must not use
    /// that letter for anything else. The entity pass divides by its 1,000 entities: 200,000 gives
    /// 200 frames, again 200,000 updates.
    /// </summary>
    private static readonly (string Name, string Source)[] s_loops =
    [
        ("arithmetic", "local n = 0 for i = 1, N do n = n + i % 7 end return n"),
        ("table fill", "local t = {} for i = 1, N do t[i] = i end return #t"),
        ("entity pass", """
            local ents = {}
            for i = 1, 1000 do ents[i] = { x = i, y = 0, vx = 1, vy = 2 } end
            for frame = 1, N / 1000 do
              for i = 1, #ents do
                local e = ents[i]
                e.x = e.x + e.vx * 0.016
                e.y = e.y + e.vy * 0.016
                if e.x > 100 then e.x = 0 end
              end
            end
            return ents[1].x
            """),
        ("calls over lines", """
            local function f(x)
              local y = x * 2
              return y + 1
            end
            local n = 0
            for i = 1, N do
              n = n + f(i)
            end
            return n
            """),
    ];

    /// <inheritdoc/>
    public string Name => "scripting-safe-points";

    /// <inheritdoc/>
    public void Run(bool quick, TextWriter output)
    {
        int n = quick ? 200_000 : 20_000_000;
        int rounds = quick ? 1 : 7;
        using var withPoints = BenchVM.RequireJit(BenchVM.Start(new ScriptVMOptions { WatchdogSeconds = 600 }));
        using var without = BenchVM.RequireJit(BenchVM.Start());
        // With the profiler in both VMs or in neither, the ratios would compare like with like and
        // say nothing about its cost.
        if (!withPoints.HasSafePoints || without.HasSafePoints)
            throw new InvalidOperationException("the first VM must have the sampling profiler and the second must not");
        var goal = Goal.AtMost(1.1);
        foreach (var (name, source) in s_loops)
        {
            string chunk = source.Replace("N", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            using var a = withPoints.Compile(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + name);
            using var b = without.Compile(System.Text.Encoding.UTF8.GetBytes(chunk), "=" + name);
            // Untimed calls let the JIT compile the loops before the first measured round.
            a.Call();
            b.Call();
            var ratios = new List<double>();
            // Each ratio comes from two neighbouring runs, so a slow spell of the machine tends to
            // hit both. 105 ms over 100 ms gives 1.05, within the goal.
            for (int round = 0; round < rounds; round++)
                ratios.Add(Time(a) / Time(b));
            output.WriteLine($"   {name}: with safe points vs without {goal.Beside(Stats.Median(ratios))}");
        }
    }

    private static double Time(ScriptFunction f)
    {
        var clock = Stopwatch.StartNew();
        f.Call();
        return clock.Elapsed.TotalMilliseconds;
    }
}
