/*
 * Replays one recorded mouse move in a windowed run and has the script read the pointer soon after
 * it and again at the end.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

/// <summary>In a window, recorded events are the only input: the pointer stays where the recording put it.</summary>
public sealed class RecordedInputWindowTest
{
    [Fact]
    public async Task ARecordedPointerPositionHoldsInAWindow()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        using var folder = new BootFolder("""
            local Game = {}
            function Game:lateUpdate()
              local p = World.Current.Input.MousePosition
              if frame() == 3 or frame() == 20 then say("pointer", frame(), p.x, p.y) end
            end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        // The move comes in frame 2 and is read in frames 3 and 20. The frames between give the
        // window's own pointer time to overwrite it, which would change the second reading.
        var run = await folder.RunAsync(["--frames", "20"], events: """
            { "events": [ { "frame": 2, "type": "mouseMove", "x": 123, "y": 45 } ] }
            """);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["pointer 3 123 45", "pointer 20 123 45"], run.Said());
    }
}
