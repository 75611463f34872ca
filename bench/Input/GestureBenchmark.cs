using System.Diagnostics;
using System.Numerics;
using Base.Managers;
using Engine;

namespace Bench.Input;

/// <summary>
/// One recognition step with ten fingers down and sliding against an empty step (no finger, three idle
/// mouse buttons), both fed the same way, and the managed allocation of each once it runs steadily.
/// Each figure is the best of several rounds taken in turn, so a busy machine skews both sides alike.
/// </summary>
public sealed class GestureBenchmark : IBenchmark
{
    const int Fingers = 10;
    const int PathPoints = 64;
    const float StepSeconds = 0.02f;
    const int WarmUpSteps = 100;

    // Each finger circles its own centre, about 30 pixels a step: well over the sliding threshold in the window.
    readonly Vector2[,] _paths = new Vector2[Fingers, PathPoints];
    float _clock;
    int _tick;
    long _slidingRecords;

    public string Name => "input";

    public void Run(bool quick, TextWriter output)
    {
        int steps = quick ? 2_000 : 50_000;
        int rounds = quick ? 1 : 7;
        FillPaths();

        using var world = new World();
        world.Time.RealTimeSource = () => _clock;
        InputManager.Sliding += CountSliding;
        try
        {
            var sliding = new Measured();
            var empty = new Measured();
            for (int round = 0; round < rounds; round++)
            {
                PutFingersDown(world);
                _slidingRecords = 0;
                sliding.Round(steps, Step);
                if (_slidingRecords != (long)Fingers * steps)
                    throw new InvalidOperationException($"{_slidingRecords} sliding records in {steps} steps of {Fingers} sliding fingers");
                LiftFingers(world);
                empty.Round(steps, Step);
            }

            output.WriteLine($"   ten fingers sliding: {sliding.BestSeconds * 1e9:F0} ns per step");
            output.WriteLine($"   empty step:          {empty.BestSeconds * 1e9:F0} ns per step");
            output.WriteLine($"   ratio sliding/empty: {sliding.BestSeconds / empty.BestSeconds:F2}");
            output.WriteLine($"   managed bytes per step: {sliding.MostBytes:F2} sliding, {empty.MostBytes:F2} empty");
            if (sliding.MostBytes > 0 || empty.MostBytes > 0)
                throw new InvalidOperationException($"recognition allocates in the steady state: {sliding.MostBytes:F2} bytes per sliding step, {empty.MostBytes:F2} per empty step");
        }
        finally
        {
            InputManager.Destory();
        }
    }

    void FillPaths()
    {
        for (int f = 0; f < Fingers; f++)
        {
            var centre = new Vector2(140 + 110 * f, 360);
            for (int i = 0; i < PathPoints; i++)
            {
                float angle = i * MathF.Tau / PathPoints * 20 / 7 + f;
                _paths[f, i] = centre + 100 * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            }
        }
    }

    /// <summary>The fingers go down in one step, one frame turns them from began to stationary, then they slide a while.</summary>
    void PutFingersDown(World world)
    {
        for (int f = 0; f < Fingers; f++)
            world.Input.BeginTouch(f, _paths[f, 0]);
        Step();
        world.Frame(StepSeconds);
        WarmUp();
    }

    /// <summary>The fingers go up in one step (a move now would put them back); the frame after removes them.</summary>
    void LiftFingers(World world)
    {
        for (int f = 0; f < Fingers; f++)
            world.Input.EndTouch(f);
        _clock += StepSeconds;
        InputManager.Update();
        world.Frame(StepSeconds);
        if (world.Input.TouchCount != 0)
            throw new InvalidOperationException($"{world.Input.TouchCount} fingers still down after lifting them all");
        WarmUp();
    }

    void WarmUp()
    {
        for (int i = 0; i < WarmUpSteps; i++)
            Step();
    }

    /// <summary>One step: the clock moves on, every finger down moves along its path, then recognition runs.</summary>
    void Step()
    {
        _clock += StepSeconds;
        int point = ++_tick % PathPoints;
        var input = World.Current.Input;
        for (int f = 0; f < Fingers; f++)
            input.MoveTouch(f, _paths[f, point]);
        InputManager.Update();
    }

    void CountSliding(List<InputData> records) => _slidingRecords += records.Count;

    /// <summary>Times one kind of step: the best time and the most allocation of the rounds.</summary>
    sealed class Measured
    {
        public double BestSeconds { get; private set; } = double.MaxValue;

        public double MostBytes { get; private set; }

        public void Round(int steps, Action step)
        {
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < steps; i++)
                step();
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds / steps;
            double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - allocated) / steps;
            BestSeconds = Math.Min(BestSeconds, seconds);
            MostBytes = Math.Max(MostBytes, bytes);
        }
    }
}
