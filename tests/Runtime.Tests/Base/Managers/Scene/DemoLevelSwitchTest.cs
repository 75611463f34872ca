using Game;
using Game.Tests;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Scene;

/// <summary>The demo's scripts switching levels with Tab, on the real host, headless, with recorded key presses.</summary>
public sealed class DemoLevelSwitchTest : IDisposable
{
    const string LevelIn = "[Info] demo: the level is in (current scene ";

    readonly string _dir = Directory.CreateTempSubdirectory("demo-switch-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Press(string key, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "keyDown", "key": "{{key}}" }, { "frame": {{frame + 2}}, "type": "keyUp", "key": "{{key}}" }""";

    [Fact]
    public async Task TabGoesFromTheTitleThroughTheHallAndTheArenaAndBackAndEachLevelTakesOverTheRegistryAndItsOwnCameras()
    {
        string events = Path.Combine(_dir, "events.json");
        File.WriteAllText(events, $$"""{ "events": [ {{Press("Tab", 140)}}, {{Press("Tab", 200)}}, {{Press("C", 300)}}, {{Press("Tab", 400)}}, {{Press("C", 500)}}, {{Press("Tab", 600)}}, {{Press("C", 700)}} ] }""");

        var run = await GameProcess.RunAsync(["--content", ContentFolder.Find(null), "--headless", "--frames", "800",
            "--fixed-dt", "0.02", "--events", events]);

        Assert.True(run.ExitCode == 0, run.Dump());
        string[] quiet = ["[Error]", "[Exception]", "[Warning]"];
        Assert.DoesNotContain(run.Lines, l => quiet.Any(q => l.StartsWith(q, StringComparison.Ordinal)));
        // Each time, the registry holds the launch scene and the one level, and the level's root is the one scripts reach.
        Assert.Equal([
            LevelIn + "Title of 2 scenes, root Title); loading 5 props",
            LevelIn + "Demo of 2 scenes, root Level); loading 3 props",
            LevelIn + "Hall of 2 scenes, root Hall); loading 0 props",
            LevelIn + "Arena of 2 scenes, root Arena); loading 0 props",
            LevelIn + "Demo of 2 scenes, root Level); loading 3 props",
        ], run.Lines.Where(l => l.StartsWith(LevelIn, StringComparison.Ordinal)));
        // C reaches each level's second camera, and back in the demo level its second camera, not one left over.
        Assert.Equal(["[Info] demo: camera Close View", "[Info] demo: camera Above View", "[Info] demo: camera Side View"],
            run.Lines.Where(l => l.StartsWith("[Info] demo: camera ", StringComparison.Ordinal)));
        Assert.Equal(2, run.Lines.Count(l => l.StartsWith("[Info] demo: placed Orb ", StringComparison.Ordinal)));
    }
}
