using System.Numerics;
using Engine;

namespace Engine.Tests.Input;

/// <summary>
/// The two views of the input: each press, release, wheel turn and touch phase is seen exactly once in physics steps
/// (the first step after it) and exactly once in frames (the frame after it), whatever the steps per frame.
/// </summary>
public sealed class InputViewTest
{
    /// <summary>Counts, per hook kind, the frames and steps in which it saw each kind of input event.</summary>
    sealed class InputProbe : Behaviour
    {
        public readonly List<string> Seen = new();

        protected override void OnStep() => Look("step");

        protected override void OnFrame() => Look("frame");

        protected override void OnAfterFrame() => Look("after");

        void Look(string where)
        {
            var input = World.Input;
            long frame = World.Time.FrameCount;
            if (input.WasKeyPressed(Key.Space)) Seen.Add($"{where} {frame} key down");
            if (input.WasKeyReleased(Key.Space)) Seen.Add($"{where} {frame} key up");
            if (input.WasMousePressed(0)) Seen.Add($"{where} {frame} mouse down");
            if (input.WasMouseReleased(0)) Seen.Add($"{where} {frame} mouse up");
            if (input.MouseWheel != 0) Seen.Add($"{where} {frame} wheel {input.MouseWheel}");
            foreach (var t in input.Touches)
                if (t.Phase is TouchPhase.Began or TouchPhase.Ended)
                    Seen.Add($"{where} {frame} touch {t.Phase}");
        }
    }

    // The frame deltas as multiples of the 0.02 s step: 0 runs no step, 1 one, 3 three.
    [Theory]
    [InlineData(1.0f)]
    [InlineData(3.0f)]
    [InlineData(0.5f)]
    [InlineData(0.0f)]
    public void EachEventIsSeenOnceByTheStepsAndOnceByTheFrameThatFollowsIt(float stepsPerFrame)
    {
        using var world = new World();
        var probe = new Entity("probe").Add<InputProbe>();
        float delta = stepsPerFrame * world.Time.FixedDelta;
        world.Frame(delta);
        probe.Seen.Clear();

        world.Input.PressKey(Key.Space);
        world.Input.PressMouse(0);
        world.Input.AddMouseWheel(2);
        world.Input.BeginTouch(1, new Vector2(10, 10));
        world.Frame(delta);
        world.Input.ReleaseKey(Key.Space);
        world.Input.ReleaseMouse(0);
        world.Input.EndTouch(1);
        world.Frame(delta);
        // Frames with no step leave the steps' view waiting; one long frame then lets it be read.
        world.Frame(world.Time.FixedDelta * 2);
        world.Frame(delta);

        string[] events = ["key down", "mouse down", "wheel 2", "touch Began", "key up", "mouse up", "touch Ended"];
        foreach (var e in events)
        {
            // A touch is a phase, not an event: one that began and ended between two steps shows only its end to them.
            if (!(stepsPerFrame == 0 && e == "touch Began"))
                Assert.Single(probe.Seen, s => s.StartsWith("step ", StringComparison.Ordinal) && s.EndsWith(e, StringComparison.Ordinal));
            Assert.Single(probe.Seen, s => s.StartsWith("frame ", StringComparison.Ordinal) && s.EndsWith(e, StringComparison.Ordinal));
        }
        // The frame view shows the events of the frame that follows them, in its frame and after-frame hooks alike.
        string[] frameView = probe.Seen.Where(s => !s.StartsWith("step ", StringComparison.Ordinal)).ToArray();
        Assert.Equal([
            "frame 2 key down", "frame 2 mouse down", "frame 2 wheel 2", "frame 2 touch Began",
            "after 2 key down", "after 2 mouse down", "after 2 wheel 2", "after 2 touch Began",
            "frame 3 key up", "frame 3 mouse up", "frame 3 touch Ended",
            "after 3 key up", "after 3 mouse up", "after 3 touch Ended"], frameView);
        // The step view shows them in the first step after them: in the frame that follows when it has one (0.5: its second half).
        long firstStepFrame = stepsPerFrame > 0 ? 2 : 4;
        Assert.Contains($"step {firstStepFrame} key down", probe.Seen);
    }
}
