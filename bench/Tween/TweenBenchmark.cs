using System.Diagnostics;
using Engine;
using Platform.Tween;

namespace Bench.Tween;

/// <summary>
/// Frames of a world running many endless tweens against a plain loop doing the same arithmetic on
/// arrays, and the managed allocation per frame once the tweens run (beyond that of an empty world).
/// Each figure is the best of several rounds taken in turn, so a busy machine skews both sides alike.
/// </summary>
public sealed class TweenBenchmark : IBenchmark
{
    const float FrameDelta = 1 / 60f;

    public string Name => "tween";

    public void Run(bool quick, TextWriter output)
    {
        int count = quick ? 1_000 : 10_000;
        int frames = quick ? 60 : 500;
        int rounds = quick ? 1 : 7;

        using var empty = new World();
        var emptyRun = new Measured(empty.Frame);
        using var world = new World();
        StartTweens(count);
        var tweenRun = new Measured(world.Frame);
        var plain = new PlainLoop(count);
        var plainRun = new Measured(plain.Step);
        for (int round = 0; round < rounds; round++)
        {
            emptyRun.Round(frames);
            tweenRun.Round(frames);
            plainRun.Round(frames);
        }
        if (Tweens.RunningCount != count)
            throw new InvalidOperationException($"{Tweens.RunningCount} of {count} endless tweens still run");

        output.WriteLine($"   {count} tweens: {tweenRun.BestSeconds * 1e6:F1} us per frame (empty world {emptyRun.BestSeconds * 1e6:F1} us)");
        output.WriteLine($"   plain loop:   {plainRun.BestSeconds * 1e6:F1} us per frame");
        output.WriteLine($"   ratio tweens/plain: {(tweenRun.BestSeconds - emptyRun.BestSeconds) / plainRun.BestSeconds:F2} (the empty world's frame taken off)");
        output.WriteLine($"   managed bytes per frame: {tweenRun.MostBytes:F1} with tweens, {emptyRun.MostBytes:F1} empty");
        if (tweenRun.MostBytes > emptyRun.MostBytes)
            throw new InvalidOperationException($"running tweens allocate {tweenRun.MostBytes - emptyRun.MostBytes:F1} bytes per frame in the steady state");
    }

    static void StartTweens(int count)
    {
        var values = new float[count];
        for (int i = 0; i < count; i++)
        {
            int slot = i;
            Tweens.Between(0f, 1 + i % 7, 0.5f + i % 5 * 0.25f, v => values[slot] = v)
                .WithLoops(-1, LoopMode.BackAndForth);
        }
    }

    /// <summary>Times one kind of frame: warmed up first, then the best time and the most allocation of the rounds.</summary>
    sealed class Measured
    {
        readonly Action<float> _frame;

        public Measured(Action<float> frame)
        {
            _frame = frame;
            long start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < 0.3)
                _frame(FrameDelta);
        }

        public double BestSeconds { get; private set; } = double.MaxValue;

        public double MostBytes { get; private set; }

        public void Round(int frames)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
                _frame(FrameDelta);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / frames;
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / frames;
            BestSeconds = Math.Min(BestSeconds, seconds);
            MostBytes = Math.Max(MostBytes, bytes);
        }
    }

    /// <summary>The runner's per-tween work on plain arrays: time, cycle, back-and-forth mirror, easing, blend and store.</summary>
    sealed class PlainLoop
    {
        readonly float[] _values;
        readonly double[] _elapsed;
        readonly float[] _ends;
        readonly float[] _durations;

        public PlainLoop(int count)
        {
            _values = new float[count];
            _elapsed = new double[count];
            _ends = new float[count];
            _durations = new float[count];
            for (int i = 0; i < count; i++)
            {
                _ends[i] = 1 + i % 7;
                _durations[i] = 0.5f + i % 5 * 0.25f;
            }
        }

        public void Step(float delta)
        {
            for (int i = 0; i < _values.Length; i++)
            {
                double active = _elapsed[i] += delta;
                double duration = _durations[i];
                long cycle = (long)Math.Floor(active / duration);
                float progress = (float)((active - cycle * duration) / duration);
                if ((cycle & 1) == 1)
                    progress = 1 - progress;
                _values[i] = _ends[i] * EasingCurves.Evaluate(TweenHandle.DefaultEasing, progress);
            }
        }
    }
}
