/*
 * Runs frames with a Worker that opens nested profiler spans, then reads the recorded events and
 * the summed times. The tests check how time is split between a span and those inside it, that
 * profiling allocates nothing per frame, and what happens past the limits on depth and event
 * count. Entities are created without naming a world, so the _world field has to exist before
 * them.
 */
using System.Threading;
using Engine;

namespace Engine.Tests.Profiling;

public sealed class FrameProfilerTest : IDisposable
{
    readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Opens spans in its frame hook as a subsystem would: physics around a script callback, then UI.</summary>
    sealed class Worker : Behaviour
    {
        /// <summary>
        /// Each round opens three spans: Physics, a script inside it, and UI. Zero opens none of
        /// them.
        /// </summary>
        public int Repeats = 1;
        /// <summary>
        /// Number of Render spans nested in one another after the rounds; zero skips them.
        /// </summary>
        public int Depth;

        protected override void OnFrame()
        {
            var p = World.Profiler;
            for (int i = 0; i < Repeats; i++)
            {
                using (p.Section(ProfileSection.Physics))
                {
                    Thread.SpinWait(2000);
                    using (p.Script("update"))
                        Thread.SpinWait(4000);
                }
                using (p.Section(ProfileSection.UI))
                    Thread.SpinWait(1000);
            }
            if (Depth > 0)
                Nest(p, Depth);
        }

        static void Nest(FrameProfiler p, int depth)
        {
            // The span stays open until the method returns, so the recursive call below runs
            // inside it.
            using var _ = p.Section(ProfileSection.Render);
            if (depth > 1)
                Nest(p, depth - 1);
        }
    }

    [Fact]
    public void SectionsCountTheirOwnTimeAndSpansNestInsideTheFrame()
    {
        new Entity("w").Add<Worker>();
        _world.Profiler.Enabled = true;
        _world.Frame(0.02f);

        var events = _world.Profiler.LastFrameEvents.ToArray();
        Assert.Equal(ProfileSection.Frame, events[0].Section);
        Assert.Equal(0, events[0].Depth);
        var script = Assert.Single(events, e => e.Name == "update");
        // The frame is at depth 0, Physics at 1 and the script at 2.
        Assert.Equal(2, script.Depth);
        // The time bounds pick the Physics span that encloses the script, should the frame hold
        // others.
        var physics = Assert.Single(events, e => e.Section == ProfileSection.Physics
            && e.Start <= script.Start && script.Start + script.Duration <= e.Start + e.Duration);
        Assert.Equal(1, physics.Depth);
        // The script inside the physics span counts as scripts, not physics.
        double ownPhysics = events.Where(e => e.Section == ProfileSection.Physics)
            .Sum(e => FrameProfiler.Milliseconds(e.Duration)) - FrameProfiler.Milliseconds(script.Duration);
        Assert.Equal(ownPhysics, _world.Profiler.LastFrameMs(ProfileSection.Physics), 6);
        Assert.Equal(FrameProfiler.Milliseconds(script.Duration), _world.Profiler.LastFrameMs(ProfileSection.Scripts), 6);
        Assert.All(events.Skip(1), e => Assert.InRange(e.Start + e.Duration, events[0].Start, events[0].Start + events[0].Duration));
        Assert.Equal(FrameProfiler.Milliseconds(events[0].Duration), _world.Profiler.HistoryMs(0, null), 3);

        var callback = Assert.Single(_world.Profiler.SlowestCallbacks(5));
        Assert.Equal(("update", 1L), (callback.Name, callback.Calls));
    }

    [Fact]
    public void OffItAllocatesNothingAndOnItAllocatesNothingPerFrame()
    {
        new Entity("w").Add<Worker>().Repeats = 20;
        // Warm-up frames take the one-time allocations of first use, so the measured frames show
        // only what each frame costs.
        for (int i = 0; i < 5; i++)
            _world.Frame(0.02f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            _world.Frame(0.02f);
        long off = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, _world.Profiler.HistoryCount);

        _world.Profiler.Enabled = true;
        // Warms up again, since the first frames with profiling on may run code that has not run
        // before.
        for (int i = 0; i < 5; i++)
            _world.Frame(0.02f);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            _world.Frame(0.02f);
        long on = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, off);
        Assert.Equal(0, on);
        // The 5 warm-up and 50 measured frames with profiling on; frames run while it was off
        // leave no history.
        Assert.Equal(55, _world.Profiler.HistoryCount);
    }

    [Fact]
    public void SpansBeyondTheDepthOrTheFramesRoomAreTimedIntoWhatHoldsThem()
    {
        var worker = new Entity("w").Add<Worker>();
        worker.Depth = FrameProfiler.MaxDepth + 5;
        // With three spans a round, this asks for three times the room a frame has.
        worker.Repeats = FrameProfiler.MaxEventsPerFrame;
        _world.Profiler.Enabled = true;
        _world.Frame(0.02f);

        var events = _world.Profiler.LastFrameEvents;
        Assert.Equal(FrameProfiler.MaxEventsPerFrame, events.Length);
        Assert.True(_world.Profiler.DroppedEvents > 0);
        // Every span was still counted into the callback figures and the section times.
        Assert.Equal(FrameProfiler.MaxEventsPerFrame, _world.Profiler.SlowestCallbacks(1)[0].Calls);
        // The Render spans open after the event room has run out, yet their time still counts.
        Assert.True(_world.Profiler.LastFrameMs(ProfileSection.Render) > 0);

        // Without the rounds there is room for the nested spans, so only the depth limit acts. The
        // frame itself takes depth 0, which makes MaxDepth - 1 the deepest.
        worker.Repeats = 0;
        _world.Frame(0.02f);
        events = _world.Profiler.LastFrameEvents;
        Assert.Equal(FrameProfiler.MaxDepth - 1, events.ToArray().Max(e => e.Depth));
    }
}
