/*
 * Checks that recorded events reach a world through its backend on the frame they name.
 * EventPlayback wraps the headless backend and is handed to the World, which then sees the events
 * as ordinary input. InputWatcher writes one line per frame, plus one on quitting, into a single
 * list, so comparing that list checks both the values and the order of the hooks.
 */
using System.Numerics;
using Engine;
using Game.Events;

namespace Game.Tests.Events;

/// <summary>Notes what it sees of input and application events, each frame.</summary>
public sealed class InputWatcher : Behaviour
{
    public readonly List<string> Seen = new();

    /// <summary>
    /// Reads the state as a frame hook sees it, touches included, as finger, phase and x: finger 1
    /// beginning at x 5 becomes "1Began@5".
    /// </summary>
    protected override void OnFrame()
    {
        var input = World.Input;
        var touches = string.Join(",", input.Touches.Select(t => $"{t.FingerId}{t.Phase}@{t.Position.X}"));
        Seen.Add($"{World.Time.FrameCount}: mouse {input.MousePosition.X},{input.MousePosition.Y} held {input.IsMouseHeld(0)} "
            + $"wheel {input.MouseWheel} space {input.IsKeyHeld(Key.Space)} touches [{touches}] paused {World.App.IsPaused}");
    }

    protected override void OnQuit() => Seen.Add($"{World.Time.FrameCount}: quit {World.App.ExitCode}");
}

public sealed class EventPlaybackTest
{
    [Fact]
    public void EventsReachTheWorldAtTheStartOfTheirFrameAndNotBefore()
    {
        var events = EventFile.Parse("""
            { "events": [
              { "frame": 2, "type": "mouseDown", "x": 10, "y": 20 },
              { "frame": 2, "type": "keyDown", "key": "Space" },
              { "frame": 2, "type": "touchBegin", "finger": 1, "x": 5, "y": 5 },
              { "frame": 3, "type": "mouseUp", "x": 30, "y": 40 },
              { "frame": 3, "type": "wheel", "delta": 2 },
              { "frame": 3, "type": "touchEnd", "finger": 1, "x": 7, "y": 5 },
              { "frame": 4, "type": "keyUp", "key": "Space" },
              { "frame": 4, "type": "pause" },
              { "frame": 5, "type": "resume" },
              { "frame": 5, "type": "quit", "code": 7 },
              { "frame": 9, "type": "pause" }
            ] }
            """, "e.json");
        // The playback must be in place before the world is built, because the world takes it as
        // its backend.
        var playback = new EventPlayback(new HeadlessBackend(), events);
        using var world = new World(playback);
        var watcher = new Entity("w").Add<InputWatcher>();

        // Half a physics step per frame: steps run in even frames only, while frame hooks see each frame's own input
        // (the touch's beginning in frame 2, the wheel of frame 3 in frame 3 alone).
        for (int i = 0; i < 5; i++)
            world.Frame(0.01f);

        // The wheel falls back to 0 in frame 4 and the ended touch is gone, while the pointer
        // stays at 30,40. The paused frame 4 still runs the frame hook. In frame 5 the quit line
        // comes first, so OnQuit runs ahead of that frame's hook, which still follows.
        Assert.Equal(
            [
                "1: mouse 0,0 held False wheel 0 space False touches [] paused False",
                "2: mouse 10,20 held True wheel 0 space True touches [1Began@5] paused False",
                "3: mouse 30,40 held False wheel 2 space True touches [1Ended@7] paused False",
                "4: mouse 30,40 held False wheel 0 space False touches [] paused True",
                "5: quit 7",
                "5: mouse 30,40 held False wheel 0 space False touches [] paused False",
            ],
            watcher.Seen);
        Assert.True(world.App.QuitRequested);
        Assert.Equal(7, world.App.ExitCode);
        // Ten of the eleven events were due by frame 5; the pause of frame 9 is still waiting.
        Assert.Equal(1, playback.Remaining);
    }
}
