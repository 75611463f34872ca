using System.Globalization;
using Engine;
using Engine.Rendering;
using Game;
using Game.Tests;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Cameras;

/// <summary>
/// The demo's arena in a window: Blocky walks among pillars and hedges, and the follow camera keeps him on screen
/// while it moves in front of what would hide him. Frames are chosen on the stepped clock of the runs (0.02 s a frame)
/// inside the times the scripts report the camera moving; a small window keeps the software renderer quick.
/// </summary>
public sealed class ArenaWindowTest : IDisposable
{
    // Tab three times: from the title screen to the test bench, to the hall, then to the arena, which is in from
    // frame 196 on.
    const string ToTheArena = """
    { "events": [
      { "frame": 110, "type": "keyDown", "key": "Tab" }, { "frame": 112, "type": "keyUp", "key": "Tab" },
      { "frame": 150, "type": "keyDown", "key": "Tab" }, { "frame": 152, "type": "keyUp", "key": "Tab" },
      { "frame": 190, "type": "keyDown", "key": "Tab" }, { "frame": 192, "type": "keyUp", "key": "Tab" } ] }
    """;

    const int Width = 640, Height = 360;

    // Blocky's trousers, lit or in shadow: far bluer than the sand, the stone, the hedges and the sky.
    static bool IsTrousers(Color c) => c.B > c.R + 0.14f && c.B > c.G + 0.1f && c.B < 0.7f;

    readonly string _dir = Directory.CreateTempSubdirectory("demo-arena-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    async Task<(GameRun Run, Texture2D Picture)> Shot(int frames)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        string shot = Path.Combine(_dir, $"arena{frames}.png"), events = Path.Combine(_dir, "events.json");
        File.WriteAllText(events, ToTheArena);
        var run = await GameProcess.RunAsync(["--content", ContentFolder.Find(null), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--fixed-dt", "0.02", "--width", $"{Width}", "--height", $"{Height}", "--events", events, "--screenshot", shot]);
        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        return (run, Texture2D.DecodePng(File.ReadAllBytes(shot), shot));
    }

    [Fact]
    public async Task TheFollowCameraKeepsBlockyOnScreenWhileItMovesPastWhatWouldHideHim()
    {
        // Inside the first two times the camera moves: 1.6 m, then 3.7 m in front of where it would stand.
        foreach (int frame in new[] { 230, 370 })
        {
            var (run, picture) = await Shot(frame);
            Assert.Contains(run.Lines, l => l.Contains("demo: the arena is in", StringComparison.Ordinal));
            var moving = run.Lines.Where(l => l.Contains("demo: the camera moves", StringComparison.Ordinal)).ToArray();
            var back = run.Lines.Where(l => l.Contains("demo: the camera is back", StringComparison.Ordinal)).ToArray();
            Assert.True(moving.Length == back.Length + 1, $"frame {frame}: the camera should be moved now\n{run.Stdout}");
            Assert.Equal((Width, Height), (picture.Width, picture.Height));
            int hero = DemoShot.Count(picture, IsTrousers);
            Assert.True(hero > 150, $"frame {frame}: only {hero} pixels of Blocky's trousers on screen");
        }
    }
}
