using System.Diagnostics;

namespace Bench;

/// <summary>
/// Runs the benchmarks of this assembly: all of them, or those named on the command line.
/// --quick runs each once at a small size, as the test run does, so none can rot. Like the host, it first runs
/// itself again with LuaJIT preloaded when it was started without, so that scripting figures come from LuaJIT's
/// compiler rather than its interpreter.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (global::Scripting.LuaPreload.RelaunchIfNeeded() is int relaunched)
            return relaunched;
        bool quick = args.Contains("--quick");
        var names = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToHashSet(StringComparer.OrdinalIgnoreCase);
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        var chosen = names.Count == 0 ? all : all.Where(b => names.Contains(b.Name)).ToList();
        if (names.Count > 0 && chosen.Count != names.Count)
        {
            Console.Error.WriteLine($"unknown benchmark; known: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }
        int failures = 0;
        foreach (var bench in chosen)
        {
            Console.WriteLine($"== {bench.Name}{(quick ? " (quick)" : "")}");
            var clock = Stopwatch.StartNew();
            try
            {
                bench.Run(quick, Console.Out);
            }
            catch (Exception e)
            {
                failures++;
                Console.WriteLine($"FAILED: {e}");
            }
            Console.WriteLine($"   ({clock.Elapsed.TotalSeconds:F1} s)");
        }
        return failures == 0 ? 0 : 1;
    }
}
