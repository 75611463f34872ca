using Engine;
using Engine.Rendering;
using Runtime.Tests.Support;

namespace Runtime.Tests.Base.Managers.Cameras;

/// <summary>
/// The demo's arena in a window: Blocky walks among pillars and hedges, and the follow camera keeps him on screen
/// while it moves in front of what would hide him. Frames are chosen on the stepped clock of the runs (0.02 s a frame)
/// around the times the scripts report the camera moving.
/// </summary>
public sealed class ArenaWindowTest : IDisposable
{
    // Tab twice: from the first level to the hall, then to the arena, which is in from frame 256 on.
    const string ToTheArena = """
    { "events": [
      { "frame": 150, "type": "keyDown", "key": "Tab" }, { "frame": 152, "type": "keyUp", "key": "Tab" },
      { "frame": 250, "type": "keyDown", "key": "Tab" }, { "frame": 252, "type": "keyUp", "key": "Tab" } ] }
    """;

    // Blocky's trousers, lit or in shadow: far bluer than the sand, the stone, the hedges and the sky.
    static bool IsTrousers(Color c) => c.B > c.R + 0.14f && c.B > c.G + 0.1f && c.B < 0.7f;

    readonly string _dir = Directory.CreateTempSubdirectory("demo-arena-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TheFollowCameraKeepsBlockyOnScreenWhileItMovesPastWhatWouldHideHim()
    {
        int[] frames = [400, 430, 530, 570];
        var runs = await Task.WhenAll(frames.Select(f => DemoShot.RunAsync(_dir, f, ToTheArena)));

        var longest = runs[^1].Run;
        Assert.Contains(longest.Lines, l => l.Contains("demo: the arena is in", StringComparison.Ordinal));
        Assert.Contains(longest.Lines, l => l.Contains("demo: the camera moves to keep Blocky in sight", StringComparison.Ordinal));
        for (int i = 0; i < frames.Length; i++)
        {
            int hero = DemoShot.Count(runs[i].Picture, IsTrousers);
            Assert.True(hero > 400, $"frame {frames[i]}: only {hero} pixels of Blocky's trousers on screen");
        }
    }
}
