/*
 * Checks the loading screen's timing by running the host with a fixed step and having the script
 * set the scene-ready flag itself in frame 20.
 */
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

public sealed class LoadingTest
{
    [Fact]
    public async Task CloseGuiLoadComesOnceOnTheFirstFrameAfterTwoSecondsAndTheScreenHidesOnceTheSceneIsReady()
    {
        // Frames of 1/8 s: after 16 frames the timer is exactly 2 s, which is not yet past it.
        using var folder = new BootFolder("""
            local Game = {}
            function Game:close_gui_load() say("close_gui_load", frame(), World.Current.Time.Time) end
            function Game:lateUpdate() if frame() == 20 then SceneManager.gi_loaded_scene = true end end
            function client_main() LuaPeer.SetLuaPeer(Game) end
            """, launchScene: """
            { "objects": [
                { "name": "Boot", "components": [ { "type": "Launcher" } ] },
                { "name": "LoadingScreen", "id": "screen", "components": [ { "type": "Loading", "_ui": { "ref": "screen" } } ] } ] }
            """);
        // A step of 1/8 is exact in binary, so sixteen of them add up to 2 without rounding. The
        // strict "past two seconds" test therefore first holds in frame 17, at 17 × 0.125 = 2.125.
        var run = await folder.RunAsync(frames: 30, fixedDelta: 0.125f);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Equal(["close_gui_load 17 2.125"], run.Said());
        var events = run.Lines.Where(l => l.Contains("analytics event \"game:enterLoading", StringComparison.Ordinal)).ToArray();
        // Keeps what follows the last colon, without the closing quote: a line ending in
        // game:enterLoading:start" becomes "start".
        Assert.Equal(["start", "complete"], events.Select(l => l[(l.LastIndexOf(':') + 1)..].TrimEnd('"')));
        Assert.Empty(run.Errors());
    }
}
