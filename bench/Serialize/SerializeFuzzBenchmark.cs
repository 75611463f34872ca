using Engine;
using Runtime.Tests.Base.Net.Serialize;

namespace Bench.Serialize;

/// <summary>The long run of the serialization fuzzer that the unit tests run briefly: more seeds, more time.</summary>
public sealed class SerializeFuzzBenchmark : IBenchmark
{
    public string Name => "serialize-fuzz";

    public void Run(bool quick, TextWriter output)
    {
        // The readers log wrong text codes to the engine log; a world without sinks takes them.
        using var world = new World();
        int seeds = quick ? 1 : 8;
        var budget = TimeSpan.FromSeconds(quick ? 0.5 : 15);
        var failures = new List<string>();
        for (int seed = 100; seed < 100 + seeds; seed++)
        {
            SerializeFuzzer.Report report = new SerializeFuzzer(seed).Run(int.MaxValue, budget);
            output.WriteLine($"   seed {seed}: {report}");
            failures.AddRange(report.Failures);
        }
        if (failures.Count > 0)
        {
            throw new InvalidOperationException(string.Join("\n\n", failures));
        }
    }
}
