/*
 * Runs the game with --profile and checks the trace file it leaves behind. Complete events are
 * read into Span records; those of category "frame" form the timeline, and all others must lie
 * inside exactly one frame and nest properly there. A second test covers a trace path that cannot
 * be written.
 */
using System.Text.Json;

namespace Game.Tests;

/// <summary>--profile writes the run's frames as a trace-event file that a trace viewer reads.</summary>
public sealed class ProfileTraceTest : IDisposable
{
    /// <summary>
    /// The Launcher starts the main script, and the AnimationStatePlayer is there so that the
    /// animation category has something to report.
    /// </summary>
    const string Launch = """
        { "name": "Launch", "objects": [
          { "name": "Boot", "components": [ { "type": "Launcher" } ] },
          { "name": "Dancer", "components": [ { "type": "AnimationStatePlayer" } ] } ] }
        """;

    /// <summary>
    /// The loop gives update some work to measure, while the empty fixedUpdate and lateUpdate need
    /// only exist for their calls to appear as spans.
    /// </summary>
    const string Main = """
        local Game = {}
        function Game:update() local s = 0; for i = 1, 20000 do s = s + i end end
        function Game:fixedUpdate() end
        function Game:lateUpdate() end
        function client_main() LuaPeer.SetLuaPeer(Game) end
        """;

    readonly TempContent _content = new(Launch);

    public void Dispose() => _content.Dispose();

    sealed record Span(string Name, string Cat, double Ts, double Dur)
    {
        public double End => Ts + Dur;

        /// <summary>
        /// The slack of 0.002 absorbs rounding in the written times; trace-event times are in
        /// microseconds, so it is two nanoseconds. The comparisons in the test use the same slack.
        /// </summary>
        public bool Contains(Span other) => other.Ts >= Ts - 0.002 && other.End <= End + 0.002;
    }

    [Fact]
    public async Task EveryFrameIsACompleteEventWithEverySubsystemNestedInside()
    {
        _content.Write("Assets/Libraries/LuaScripts_64/main.bytes", Main);
        string trace = Path.Combine(_content.Root, "trace.json");
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "20", "--profile", trace]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);

        using var doc = JsonDocument.Parse(File.ReadAllText(trace));
        var spans = new List<Span>();
        foreach (var e in doc.RootElement.GetProperty("traceEvents").EnumerateArray())
        {
            // "X" marks a complete event, one with both a start and a duration. Other kinds have
            // no span to check.
            if (e.GetProperty("ph").GetString() != "X")
                continue;
            Assert.Equal(1, e.GetProperty("pid").GetInt32());
            Assert.Equal(1, e.GetProperty("tid").GetInt32());
            var span = new Span(e.GetProperty("name").GetString()!, e.GetProperty("cat").GetString()!, e.GetProperty("ts").GetDouble(), e.GetProperty("dur").GetDouble());
            Assert.True(span.Dur >= 0, $"{span} has a negative duration");
            spans.Add(span);
        }

        // Sorted by start, because the neighbour check that follows relies on time order and the
        // file's order is not assumed.
        var frames = spans.Where(s => s.Cat == "frame").OrderBy(s => s.Ts).ToList();
        Assert.Equal(20, frames.Count);
        for (int i = 1; i < frames.Count; i++)
            Assert.True(frames[i].Ts >= frames[i - 1].End - 0.002, $"frame {i + 1} begins before frame {i} ends");
        // An exact list: a missing subsystem fails, and so does a new category until it is added
        // here in ordinal order.
        Assert.Equal(["animation", "audio", "input", "physics", "render", "scripts", "ui"],
            spans.Select(s => s.Cat).Where(c => c != "frame").Distinct().Order(StringComparer.Ordinal));
        // The first set must be contained in the second, so further script spans are allowed.
        Assert.Superset(new HashSet<string> { "client_main", "update", "fixedUpdate", "lateUpdate" },
            spans.Where(s => s.Cat == "scripts").Select(s => s.Name).ToHashSet());

        foreach (var span in spans.Where(s => s.Cat != "frame"))
        {
            // SingleOrDefault throws when two frames hold the span and gives null when none does,
            // so both cases fail the test. This includes client_main, whose start-up call must
            // also fall within a frame.
            var frame = frames.SingleOrDefault(f => f.Contains(span));
            Assert.True(frame is not null, $"{span} lies in no frame");
            // Spans of one frame nest: two of them are apart or one holds the other.
            foreach (var other in spans.Where(o => o != span && o.Cat != "frame" && frame.Contains(o)))
                Assert.True(other.End <= span.Ts + 0.002 || other.Ts >= span.End - 0.002 || span.Contains(other) || other.Contains(span),
                    $"{span} and {other} overlap without nesting");
        }
    }

    [Fact]
    public async Task AProfileFileThatCannotBeWrittenIsAUsageError()
    {
        _content.Write("Assets/Libraries/LuaScripts_64/main.bytes", Main);
        // The parent folder is never created, so the file cannot be opened, and the host answers
        // with exit code 2, as it does for bad arguments.
        string trace = Path.Combine(_content.Root, "no-such-folder", "trace.json");
        var run = await GameProcess.RunAsync(["--headless", "--content", _content.Root, "--frames", "2", "--profile", trace]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith($"[Error] cannot write the profile '{trace}'", StringComparison.Ordinal));
    }
}
