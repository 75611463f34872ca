using System.Diagnostics;

namespace Bench.Runtime;

/// <summary>
/// Boot time of the runtime, headless: from starting the host process until its first pumped frame (the ninth),
/// where the scripts quit. The baseline is the same host playing a launch scene without the runtime for the same
/// nine frames, in the same run, so the ratio is the cost of the boot: services, VM, bindings, base scripts, "main".
/// </summary>
public sealed class BootBenchmark : IBenchmark
{
    // The runtime's scripts quit in the ninth frame, before this limit; the plain host stops at its limit.
    const int RuntimeLimit = 20;
    const int PumpedFrame = 9;

    const string RuntimeScene = """{ "objects": [ { "name": "Boot", "components": [ { "type": "Launcher" } ] } ] }""";
    const string PlainScene = """{ "objects": [ { "name": "Boot" } ] }""";

    // The first pumped frame calls "update", which quits; the host stops after that frame.
    const string Main = """
        local Game = {}
        function Game:update() World.Current:Quit(0) end
        function client_main() LuaPeer.SetLuaPeer(Game) end
        """;

    static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    public string Name => "boot";

    public void Run(bool quick, TextWriter output)
    {
        int rounds = quick ? 3 : 7;
        var folder = Directory.CreateTempSubdirectory("boot-bench-").FullName;
        try
        {
            string withRuntime = Content(folder, "runtime", RuntimeScene);
            string plain = Content(folder, "plain", PlainScene);
            // One start of each first, so both measure a warm file cache.
            Start(withRuntime, RuntimeLimit);
            Start(plain, PumpedFrame);
            // Starts alternate, so a busy moment of the machine weighs on both sides alike.
            var boots = new List<double>();
            var baselines = new List<double>();
            for (int i = 0; i < rounds; i++)
            {
                boots.Add(Start(withRuntime, RuntimeLimit).TotalMilliseconds);
                baselines.Add(Start(plain, PumpedFrame).TotalMilliseconds);
            }
            double boot = Stats.Median(boots), baseline = Stats.Median(baselines);
            double ratio = Stats.Median(boots.Zip(baselines, (b, p) => b / p));

            output.WriteLine($"   process start to the first pumped frame, headless, median of {rounds}");
            output.WriteLine($"   host without the runtime (baseline) {baseline,8:F1} ms");
            output.WriteLine($"   host booting the runtime            {boot,8:F1} ms  ratio {Goal.AtMost(1.5).Beside(ratio)}  (boot {boot - baseline:F1} ms)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static string Content(string folder, string name, string launchScene)
    {
        string root = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.Combine(root, "Assets/Scenes"));
        File.WriteAllText(Path.Combine(root, "Assets/Scenes/Launch.scene"), launchScene);
        AssetLoadBenchmark.CopyBaseScripts(root);
        File.WriteAllText(Path.Combine(root, "Assets/Libraries/LuaScripts_64/main.bytes"), Main);
        return root;
    }

    /// <summary>Runs the host on <paramref name="content"/> and returns how long the process took; it must stop after the ninth frame.</summary>
    static TimeSpan Start(string content, int frameLimit)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "game.dll"), "--headless", "--content", content, "--fixed-dt", "0.02",
            "--frames", frameLimit.ToString(System.Globalization.CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        var text = new System.Text.StringBuilder();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start the game host");
        process.OutputDataReceived += (_, e) => text.AppendLine(e.Data);
        process.ErrorDataReceived += (_, e) => text.AppendLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(s_timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the host on '{content}' did not stop within {s_timeout.TotalSeconds} s");
        }
        var elapsed = clock.Elapsed;
        // The process has ended; this only lets the output handlers finish.
        process.WaitForExit();
        if (process.ExitCode != 0 || !text.ToString().Contains($"game: stopped after {PumpedFrame} frames", StringComparison.Ordinal))
            throw new InvalidOperationException($"the host on '{content}' did not stop after frame {PumpedFrame}:\n{text}");
        return elapsed;
    }
}
