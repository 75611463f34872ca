using System.Diagnostics;
using System.Runtime.CompilerServices;
using Engine;

namespace Bench;

/// <summary>
/// The frame profiler's cost. A headless world of behaviours, some of which open a span each frame as the animators
/// and the script bridge do, runs its frames with the profiler off, on, and on while a trace file is written, in the
/// same run; the ratios are against the frames with it off. A span with the profiler off is also timed against an
/// empty call, and the managed bytes per frame are counted off and on.
/// </summary>
public sealed class ProfilerBenchmark : IBenchmark
{
    const int Rounds = 7;

    public string Name => "profiler";

    public void Run(bool quick, TextWriter output)
    {
        int objects = quick ? 200 : 2_000;
        int spanners = quick ? 10 : 50;
        int frames = quick ? 10 : 500;
        int calls = quick ? 100_000 : 20_000_000;

        using var world = new World();
        for (int i = 0; i < objects; i++)
            new Entity($"e{i}").Add<Worker>().Spans = i < spanners;
        string tracePath = Path.Combine(Path.GetTempPath(), $"profiler-bench-{Environment.ProcessId}.json");
        try
        {
            var off = new List<double>();
            var on = new List<double>();
            var traced = new List<double>();
            Frames(world, frames);
            for (int round = 0; round < Rounds; round++)
            {
                world.Profiler.Enabled = false;
                off.Add(Time(() => Frames(world, frames)));
                world.Profiler.Enabled = true;
                on.Add(Time(() => Frames(world, frames)));
                using (var trace = new TraceFileWriter(tracePath))
                {
                    trace.Attach(world.Profiler);
                    traced.Add(Time(() => Frames(world, frames)));
                }
            }
            world.Profiler.Enabled = false;
            long offBytes = BytesPerFrame(world, frames);
            world.Profiler.Enabled = true;
            long onBytes = BytesPerFrame(world, frames);
            world.Profiler.Enabled = false;

            var profiler = world.Profiler;
            var empty = new List<double>();
            var spans = new List<double>();
            for (int round = 0; round < Rounds; round++)
            {
                empty.Add(Time(() => EmptyCalls(calls)) / calls);
                spans.Add(Time(() => OffSpans(profiler, calls)) / calls);
            }

            output.WriteLine($"   {objects} behaviours, {spanners} of them opening a span each frame; {frames} frames, median of {Rounds} rounds");
            output.WriteLine($"   frame, profiler off:     {Stats.Median(off) / frames / 1000,9:F2} µs");
            output.WriteLine($"   profiler on:             {Goal.AtMost(1.25).Beside(Stats.Median(on.Zip(off, (a, b) => a / b)))} of off");
            output.WriteLine($"   on, writing a trace:     {Goal.AtMost(1.6).Beside(Stats.Median(traced.Zip(off, (a, b) => a / b)))} of off");
            output.WriteLine($"   a span while off:        {Stats.Median(spans),6:F2} ns, {Goal.AtMost(3).Beside(Stats.Median(spans.Zip(empty, (a, b) => a / b)))} of an empty call ({Stats.Median(empty):F2} ns)");
            output.WriteLine($"   managed bytes per frame: {(double)offBytes / frames:F2} off, {(double)onBytes / frames:F2} on");
        }
        finally
        {
            File.Delete(tracePath);
        }
    }

    static void Frames(World world, int frames)
    {
        for (int f = 0; f < frames; f++)
            world.Frame(1f / 60f);
    }

    static long BytesPerFrame(World world, int frames)
    {
        Frames(world, 2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(world, frames);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    static double Time(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalNanoseconds;
    }

    static void OffSpans(FrameProfiler profiler, int calls)
    {
        for (int i = 0; i < calls; i++)
        {
            using var _ = profiler.Section(ProfileSection.Animation);
            Work();
        }
    }

    static void EmptyCalls(int calls)
    {
        for (int i = 0; i < calls; i++)
            Work();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Work()
    {
    }

    /// <summary>A behaviour whose frame does a little work, inside a span when <see cref="Spans"/> is set.</summary>
    public sealed class Worker : Behaviour
    {
        public bool Spans;
        public long Frames;

        protected override void OnFrame()
        {
            if (!Spans)
            {
                Frames++;
                return;
            }
            using var _ = World.Profiler.Section(ProfileSection.Animation);
            Frames++;
        }
    }
}
