/*
 * Runs the fuzzer once per seed on a thread of its own and judges the report it returns, while a
 * log sink counts lines so the test can tell that a wrong text code was reached.
 */
using Engine;

namespace Runtime.Tests.Base.Net.Serialize;

// The fuzzer logs wrong text codes to the engine log, so it runs with a world of its own.
[Collection(EngineWorldCollection.Name)]
public sealed class SerializeFuzzTest : IDisposable
{
    readonly World _world = new();
    int _loggedLines;

    public SerializeFuzzTest() => _world.Log.AddSink((_, _) => Interlocked.Increment(ref _loggedLines));

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void BadInputRaisesOnlyTheBufferError(int seed)
    {
        SerializeFuzzer.Report? report = null;
        var worker = new Thread(() => report = new SerializeFuzzer(seed).Run(maxCases: 3000, budget: TimeSpan.FromSeconds(2)))
        {
            // A reader stuck in a loop cannot be stopped, but a background thread does not keep
            // the process alive after the Join times out.
            IsBackground = true,
        };
        worker.Start();

        Assert.True(worker.Join(TimeSpan.FromSeconds(30)), "a reader did not finish: endless loop");
        Assert.NotNull(report);
        Assert.True(report.Failures.Count == 0, string.Join("\n\n", report.Failures));
        Assert.True(report.Cases > 500, report.ToString());
        // With no failures, this range demands at least one buffer error and one successful read.
        Assert.InRange(report.BufferErrors, 1, report.Reads - 1);
        Assert.True(_loggedLines > 0, "no case reached a wrong text code");
    }
}
