using System.Numerics;
using Engine;
using Engine.Rendering;
using Platform.Content;

namespace Game.Tests;

/// <summary>Runs the game in a window (a virtual display under test.sh) on the demo content and checks its picture.</summary>
public sealed class WindowTest : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "game-window-" + Guid.NewGuid().ToString("N"));

    const string DemoLevel = "Assets/Libraries/Level/Levels/Demo.scene";

    public WindowTest() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TheDemoSceneIsDrawnWithItsMeshesWhereTheCameraSeesThem()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display, and DISPLAY is not set: run them under xvfb-run (test.sh does)");
        string shot = Path.Combine(_dir, "out.png");

        // The demo's scripts show a loading screen for 2 s and then the title screen, where Tab goes to the test level.
        string events = Path.Combine(_dir, "events.json");
        File.WriteAllText(events, """{ "events": [ { "frame": 120, "type": "keyDown", "key": "Tab" }, { "frame": 122, "type": "keyUp", "key": "Tab" } ] }""");
        var run = await GameProcess.RunAsync(["--frames", "200", "--fixed-dt", "0.02", "--events", events, "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.Stdout + run.Stderr);
        Assert.Contains($"[Info] game: screenshot '{shot}'", run.Lines);
        var picture = Texture2D.DecodePng(File.ReadAllBytes(shot), "out");
        Assert.Equal((GameOptions.DefaultWidth, GameOptions.DefaultHeight), (picture.Width, picture.Height));

        var (ball, cube) = DemoScreenPoints();
        // The ball's material is blue and the cube's red; light and the level's picture effects only scale them.
        var ballPixel = picture.GetPixel((int)ball.X, (int)ball.Y);
        Assert.True(ballPixel.B > ballPixel.R + 0.2f && ballPixel.B > ballPixel.G, $"the ball at {ball} is not blue: {ballPixel}");
        var cubePixel = picture.GetPixel((int)cube.X, (int)cube.Y);
        Assert.True(cubePixel.R > cubePixel.G + 0.2f && cubePixel.R > cubePixel.B + 0.2f, $"the cube at {cube} is not red: {cubePixel}");
        Assert.True(DistinctColours(picture) > 100, "the picture is nearly one flat colour");
    }

    // Loads the demo's level headless to find where the meshes' centres land on the screen of its camera.
    static (Vector2 Ball, Vector2 Cube) DemoScreenPoints()
    {
        // The level names the runtime's components, which scene files find once the runtime's assembly is loaded.
        _ = typeof(Base.Managers.Scene.SceneRoot).Assembly;
        using var world = new World();
        world.Input.ScreenSize = new Vector2(GameOptions.DefaultWidth, GameOptions.DefaultHeight);
        using var content = new ContentSystem(world, ContentFolder.Find(null));
        BuiltinAssets.Install(world);
        var load = content.LoadScene(DemoLevel);
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)) && load.Result is EngineScene, load.Error);
        var level = Assert.Single(((EngineScene)load.Result!).Roots);
        var camera = level.GetInChildren<Camera>()!;
        Vector2 Centre(string name)
        {
            var p = camera.WorldToScreenPoint(level.Transform.FindChild(name)!.Position);
            return new Vector2(p.X, p.Y);
        }
        return (Centre("Ball"), Centre("Cube"));
    }

    static int DistinctColours(Texture2D picture)
    {
        var seen = new HashSet<int>();
        var pixels = picture.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
            seen.Add(pixels[i] | pixels[i + 1] << 8 | pixels[i + 2] << 16);
        return seen.Count;
    }
}
