using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

/// <summary>Recorded pointer input played into the real host reaches the scripts as gestures.</summary>
public sealed class InputHandlerHostTest
{
    [Fact]
    public async Task ARecordedPressHoldSlideAndReleaseReachTheScriptsWithTheirSamples()
    {
        using var folder = new BootFolder("""
            local Game = {}
            local function describe(name, list, onUI)
              local t = list[0]
              say(name, #list, t.Id, tostring(t.Start), tostring(t.Current), t.Frame, t.Stay, onUI, string.format("%.2f", t.Time))
            end
            function Game:si_down(list, onUI) describe("down", list, onUI) end
            function Game:si_up(list, onUI) describe("up", list, onUI) end
            function Game:si_holding(list) describe("holding", list) end
            function Game:si_sliding(list) describe("sliding", list) end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """);
        var run = await folder.RunAsync(frames: 16, events: """
            { "events": [
                { "frame": 3, "type": "mouseDown", "button": 0, "x": 100, "y": 200 },
                { "frame": 11, "type": "mouseMove", "x": 260, "y": 200 },
                { "frame": 13, "type": "mouseUp", "button": 0 } ] }
            """);

        Assert.True(run.ExitCode == 0, run.Dump());
        // Holding begins 0.1 s after the down (frame 9 of 0.02 s, the clock's rounding included); the move of
        // 160 pixels turns it into sliding in the same step; an up after sliding is no click.
        Assert.Equal([
            "down 1 0 (0, 0, 0) (100, 200, 0) 3 false false 0.06",
            "holding 1 0 (100, 200, 0) (100, 200, 0) 9 false nil 0.18",
            "holding 1 0 (100, 200, 0) (100, 200, 0) 10 true nil 0.20",
            "holding 1 0 (100, 200, 0) (260, 200, 0) 11 true nil 0.22",
            "sliding 1 0 (100, 200, 0) (260, 200, 0) 11 false nil 0.22",
            "sliding 1 0 (100, 200, 0) (260, 200, 0) 12 true nil 0.24",
            "up 1 0 (0, 0, 0) (260, 200, 0) 13 false false 0.26",
        ], run.Said());
    }
}
