using System.Globalization;
using Game;
using Game.Tests;
using Runtime.Tests.Demo;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers;

/// <summary>The demo's orb follows a drag at any speed: a slow one, reported as holding, and a fast one, a slide.</summary>
public sealed class DemoDragTest : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("demo-drag-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // 240 pixels to the right is 2 m on the floor; 5 pixels a frame stays below the sliding speed, 60 goes past it.
    [Theory]
    [InlineData(5)]
    [InlineData(60)]
    public async Task TheOrbMovesWithTheDragWhateverItsSpeed(int pixelsPerFrame)
    {
        const int start = 200, distance = 240;
        // Tab goes from the title screen to the test bench, where the orb is.
        var events = new List<string> { DemoInput.Key("Tab", 120), $$"""{ "frame": {{start}}, "type": "mouseDown", "x": 500, "y": 300 }""" };
        int steps = distance / pixelsPerFrame;
        for (int i = 1; i <= steps; i++)
            events.Add($$"""{ "frame": {{start + i}}, "type": "mouseMove", "x": {{500 + i * pixelsPerFrame}}, "y": 300 }""");
        events.Add($$"""{ "frame": {{start + steps + 10}}, "type": "mouseUp", "x": {{500 + distance}}, "y": 300 }""");
        string file = Path.Combine(_dir, "events.json");
        File.WriteAllText(file, $$"""{ "events": [ {{string.Join(", ", events)}} ] }""");

        var run = await GameProcess.RunAsync(["--content", ContentFolder.Find(null), "--headless", "--frames", (start + steps + 15).ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", "0.02", "--events", file]);

        Assert.True(run.ExitCode == 0, run.Dump());
        Assert.Contains("[Info] demo: the orb is set down 2.00 m right and 0.00 m on", run.Lines);
    }
}
