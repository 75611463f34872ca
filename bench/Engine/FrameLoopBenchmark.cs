using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace Bench;

/// <summary>
/// The cost of the frame loop per behaviour: a headless world whose entities each carry one behaviour with a
/// frame hook, against a plain loop calling a virtual method on as many plain objects, in the same run. A third
/// loop makes the same virtual call on the behaviours themselves, where the engine placed them among their
/// entities' other objects: the floor that memory sets under any loop that reaches every behaviour. A fourth
/// makes it on as many behaviours allocated back to back, attached to nothing: what the same call costs when
/// the behaviours share cache lines, which shows how much of the floor is where the objects lie. A fifth makes a
/// call that reads no field of the behaviour: the cost of reaching one line of each. A sixth makes the floor's call
/// and asks for the line of the behaviour a few places ahead (a software prefetch), to show whether the hardware
/// leaves misses for software to overlap. Beside them: what an entity
/// with its behaviour takes, where the behaviour's own fields start in its object, and the frame's own cost in a
/// world with no behaviour.
/// </summary>
public sealed class FrameLoopBenchmark : IBenchmark
{
    const int Rounds = 7;

    public string Name => "frame-loop";

    public void Run(bool quick, TextWriter output)
    {
        int objects = quick ? 1_000 : 10_000;
        int frames = quick ? 10 : 2_000;

        double emptyFrame = EmptyFrameNanoseconds(frames);

        using var world = new World();
        var behaviours = new FrameCounter[objects];
        long made = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < objects; i++)
            behaviours[i] = new Entity($"e{i}").Add<FrameCounter>();
        made = GC.GetAllocatedBytesForCurrentThread() - made;
        var packed = new FrameCounter[objects];
        for (int i = 0; i < objects; i++)
            packed[i] = new FrameCounter();
        var plain = new PlainObject[objects];
        for (int i = 0; i < objects; i++)
            plain[i] = new PlainCounter();

        // The first frame runs every start hook; warm both paths up before timing.
        LoopFrames(world, frames);
        PlainFrames(plain, frames);

        var loops = new List<double>();
        var baselines = new List<double>();
        var floors = new List<double>();
        var packedFloors = new List<double>();
        var reaches = new List<double>();
        var prefetched = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            loops.Add(NanosecondsPerObjectFrame(() => LoopFrames(world, frames), objects, frames));
            baselines.Add(NanosecondsPerObjectFrame(() => PlainFrames(plain, frames), objects, frames));
            floors.Add(NanosecondsPerObjectFrame(() => TickFrames(behaviours, frames), objects, frames));
            packedFloors.Add(NanosecondsPerObjectFrame(() => TickFrames(packed, frames), objects, frames));
            reaches.Add(NanosecondsPerObjectFrame(() => ReachFrames(behaviours, frames), objects, frames));
            if (Sse.IsSupported)
                prefetched.Add(NanosecondsPerObjectFrame(() => PrefetchTickFrames(behaviours, frames), objects, frames));
        }
        double loop = Stats.Median(loops), baseline = Stats.Median(baselines);
        double ratio = Stats.Median(loops.Zip(baselines, (l, b) => l / b));

        long before = GC.GetAllocatedBytesForCurrentThread();
        LoopFrames(world, frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Each behaviour counts the warm-up, the last loop run and, in every round, the loop, the floor and the prefetch floor.
        long expected = (long)frames * (2 + (Sse.IsSupported ? 3 : 2) * Rounds);
        if (behaviours.Any(b => b.Frames != expected))
            throw new InvalidOperationException($"a behaviour missed frames: expected {expected}, got {behaviours.Min(b => b.Frames)}");
        output.WriteLine($"   {objects} entities with one behaviour, {frames} frames, median of {Rounds} rounds");
        output.WriteLine($"   frame loop:      {loop,8:F2} ns per object per frame");
        output.WriteLine($"   plain baseline:  {baseline,8:F2} ns per object per frame (virtual call on plain objects)");
        output.WriteLine($"   behaviour floor: {Stats.Median(floors),8:F2} ns per object per frame (the same virtual call on the behaviours where they lie), "
            + $"{Stats.Median(floors.Zip(baselines, (f, b) => f / b)):F2}x the baseline; the loop is {Stats.Median(loops.Zip(floors, (l, f) => l / f)):F2}x the floor");
        output.WriteLine($"   packed floor:    {Stats.Median(packedFloors),8:F2} ns per object per frame (the same call on behaviours allocated back to back), "
            + $"{Stats.Median(packedFloors.Zip(baselines, (f, b) => f / b)):F2}x the baseline");
        output.WriteLine($"   reach floor:     {Stats.Median(reaches),8:F2} ns per object per frame (a call on the behaviours that reads none of their fields), "
            + $"{Stats.Median(reaches.Zip(baselines, (f, b) => f / b)):F2}x the baseline");
        if (Sse.IsSupported)
            output.WriteLine($"   prefetch floor:  {Stats.Median(prefetched),8:F2} ns per object per frame (the floor's call, asking for the line {PrefetchAhead} behaviours ahead), "
                + $"{Stats.Median(prefetched.Zip(floors, (p, f) => p / f)):F2}x the floor");
        output.WriteLine($"   empty frame:     {emptyFrame,8:F0} ns a frame in a world with no behaviour, {emptyFrame / objects:F2} ns per object of the loop");
        output.WriteLine($"   memory:          {(double)made / objects:F0} bytes allocated per entity with its behaviour; the behaviour's own fields start at byte "
            + $"{FieldOffset(behaviours[0])} of its object, whose dispatch reads byte 0");
        output.WriteLine($"   ratio:           {Goal.AtMost(2).Beside(ratio)}");
        output.WriteLine($"   managed bytes per frame: {(double)allocated / frames:F2}");
    }

    static void LoopFrames(World world, int frames)
    {
        for (int f = 0; f < frames; f++)
            world.Frame(1f / 60f);
    }

    static void PlainFrames(PlainObject[] objects, int frames)
    {
        for (int f = 0; f < frames; f++)
            foreach (var o in objects)
                o.Tick();
    }

    static void TickFrames(CountingBehaviour[] behaviours, int frames)
    {
        for (int f = 0; f < frames; f++)
            foreach (var b in behaviours)
                b.Tick();
    }

    static void ReachFrames(CountingBehaviour[] behaviours, int frames)
    {
        for (int f = 0; f < frames; f++)
            foreach (var b in behaviours)
                b.Reach();
    }

    const int PrefetchAhead = 8;

    static unsafe void PrefetchTickFrames(CountingBehaviour[] behaviours, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            for (int i = 0; i < behaviours.Length; i++)
            {
                if (i + PrefetchAhead < behaviours.Length)
                {
                    var ahead = behaviours[i + PrefetchAhead];
                    // SAFETY: the reference is only read as a number and handed to the prefetch hint, which never
                    // faults; an object the collector moved meanwhile costs a useless fetch, nothing else.
                    Sse.Prefetch0((void*)Unsafe.As<CountingBehaviour, nint>(ref ahead));
                }
                behaviours[i].Tick();
            }
        }
    }

    static double EmptyFrameNanoseconds(int frames)
    {
        using var empty = new World();
        LoopFrames(empty, frames);
        var times = new List<double>();
        for (int round = 0; round < Rounds; round++)
            times.Add(NanosecondsPerObjectFrame(() => LoopFrames(empty, frames * 10), 1, frames * 10));
        return Stats.Median(times);
    }

    // Bytes from the object's type pointer, which every call on it reads, to its first own field: a box's one field
    // is the first thing after the type pointer of any object.
    static long FieldOffset(FrameCounter b) =>
        Unsafe.ByteOffset(ref Unsafe.As<StrongBox<byte>>(b).Value, ref Unsafe.As<long, byte>(ref b.Frames)) + IntPtr.Size;

    static double NanosecondsPerObjectFrame(Action run, int objects, int frames)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalNanoseconds / ((double)objects * frames);
    }

    /// <summary>A behaviour with a public virtual method beside its frame hook, for the floor loop.</summary>
    public abstract class CountingBehaviour : Behaviour
    {
        public abstract void Tick();

        public abstract void Reach();
    }

    /// <summary>The measured behaviour: counts its frames.</summary>
    public sealed class FrameCounter : CountingBehaviour
    {
        public long Frames;

        protected override void OnFrame() => Frames++;

        public override void Tick() => Frames++;

        public override void Reach()
        {
        }
    }

    abstract class PlainObject
    {
        public abstract void Tick();
    }

    sealed class PlainCounter : PlainObject
    {
        public long Frames;

        public override void Tick() => Frames++;
    }
}
