/*
 * Runs a script that asks, in both update and fixedUpdate, whether Space was pressed or released,
 * and says the frame of each sighting. The recorded events press the key in frame 11 and release
 * it in frame 12. Three frame lengths make steps rarer than frames, equal to them, or more
 * frequent.
 */
using System.Globalization;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

/// <summary>Scripts see each recorded press and release once in "update" (its frame) and once in "fixedUpdate" (the next step).</summary>
public sealed class ScriptInputViewTest
{
    const string Peer = """
        local Game = {}
        local function look(where)
          local input = World.Current.Input
          if input:WasKeyPressed(Key.Space) then say(where, "pressed", frame()) end
          if input:WasKeyReleased(Key.Space) then say(where, "released", frame()) end
        end
        function Game:update() look("update") end
        function Game:fixedUpdate() look("fixedUpdate") end
        function client_main() LuaPeer.SetLuaPeer(Game) end
        """;

    // 0.01 s frames run a step every second frame, 0.02 s one a frame, 0.05 s two or three.
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.05f)]
    public async Task UpdateSeesEachPressInTheFrameItCameAndFixedUpdateOnce(float fixedDelta)
    {
        using var folder = new BootFolder(Peer);
        var run = await folder.RunAsync(frames: 16, fixedDelta, events: """
            { "events": [ { "frame": 11, "type": "keyDown", "key": "Space" }, { "frame": 12, "type": "keyUp", "key": "Space" } ] }
            """);

        Assert.True(run.ExitCode == 0, run.Dump());
        var said = run.Said();
        Assert.Equal(["update pressed 11", "update released 12"], said.Where(l => l.StartsWith("update", StringComparison.Ordinal)));
        var steps = said.Where(l => l.StartsWith("fixedUpdate", StringComparison.Ordinal)).ToArray();
        // When several steps share a frame, just one may report the press; when a step covers two
        // frames, neither the press nor the release may be lost.
        Assert.Single(steps, l => l.StartsWith("fixedUpdate pressed", StringComparison.Ordinal));
        Assert.Single(steps, l => l.StartsWith("fixedUpdate released", StringComparison.Ordinal));
        // The last word is the frame number. It has a lower bound only, because the next step can
        // fall in a later frame.
        Assert.All(steps, l => Assert.True(int.Parse(l.Split(' ')[^1], CultureInfo.InvariantCulture) >= 11, run.Dump()));
    }
}
