using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game;
using Platform.Content;
using Runtime.Tests.Base.Managers;
using Runtime.Tests.Support;

namespace Runtime.Tests.Scripts.Slice;

/// <summary>
/// The demo's two slicing games played in a window by recorded input: 1 goes to the carving board, where a traced
/// star is cut out and falls away; 2 goes to the fruit table, where a dragged knife cuts both melons.
/// </summary>
[Collection(RuntimeStateCollection.Name)]
public sealed class SliceGamesWindowTest : IDisposable
{
    // The demo level is in by frame 150; the slicing level by frame 200.
    const int KeyFrame = 150;
    const int PlayFrame = 260;

    readonly string _dir = Directory.CreateTempSubdirectory("slice-games-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Key(string key) =>
        $$"""{ "frame": {{KeyFrame}}, "type": "keyDown", "key": "{{key}}" }, { "frame": {{KeyFrame + 2}}, "type": "keyUp", "key": "{{key}}" }""";

    // In a window the device's pointer is read every frame, so the drag names a place on every frame it lasts.
    static string Drag(IReadOnlyList<Vector2> path)
    {
        string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"\"x\": {p.X:F0}, \"y\": {p.Y:F0}");
        var events = new List<string> { $$"""{ "frame": {{PlayFrame}}, "type": "mouseDown", "button": 0, {{At(path[0])}} }""" };
        for (int i = 1; i < path.Count; i++)
            events.Add($$"""{ "frame": {{PlayFrame + i}}, "type": "mouseMove", {{At(path[i])}} }""");
        events.Add($$"""{ "frame": {{PlayFrame + path.Count}}, "type": "mouseUp", "button": 0, {{At(path[^1])}} }""");
        return string.Join(", ", events);
    }

    static bool IsWood(Color c) => c.R > 0.45f && c.R > c.G + 0.1f && c.G > c.B + 0.1f;

    static bool IsFlesh(Color c) => c.R > 0.45f && c.G < 0.35f && c.B < 0.4f;

    static bool IsRind(Color c) => c.G > c.R + 0.1f && c.G > c.B + 0.1f;

    [Fact]
    public async Task ATracedStarIsCutOutOfTheBoardAndFallsAway()
    {
        // A five-armed star around a point of the board, one pointer sample per frame, closed where it began.
        var centre = new Vector2(560, 380);
        var path = new List<Vector2>();
        for (int i = 0; i <= 40; i++)
        {
            double a = 2 * Math.PI * i / 40;
            double r = 110 * (1 + 0.25 * Math.Cos(5 * a));
            path.Add(centre + new Vector2((float)(r * Math.Cos(a)), (float)(r * Math.Sin(a))));
        }
        int end = PlayFrame + path.Count;

        var (run, picture) = await DemoShot.RunAsync(_dir, frames: end + 60, $$"""{ "events": [ {{Key("D1")}}, {{Drag(path)}} ] }""");

        Assert.Contains("[Info] demo: the level is in (current scene Carve of 2 scenes, root Carve); loading 0 props", run.Lines);
        Assert.Single(run.Lines, l => l.StartsWith("[Info] demo: carved out a shape of ", StringComparison.Ordinal));
        // Through the hole the background shows; the piece has fallen out of sight; the board around the star stays.
        var hole = picture.GetPixel((int)centre.X, (int)centre.Y);
        Assert.False(IsWood(hole), $"the middle of the star is still wood: {hole}");
        DemoShot.AssertNear(DemoShot.Hex("#1B2233"), hole, "the background through the hole", 0.05f);
        var board = picture.GetPixel((int)centre.X + 260, (int)centre.Y);
        Assert.True(IsWood(board), $"the board beside the star is not wood: {board}");
    }

    [Fact]
    public async Task ADraggedKnifeCutsBothMelonsAndTheirFrontHalvesFall()
    {
        // Up from where the knife lies to the melons' row at the left, then across through both (as Fruit.scene
        // places them), one pointer sample per frame.
        var world = new List<Vector3>();
        var rowStart = new Vector3(-3, 0, 0);
        for (int i = 0; i <= 15; i++)
            world.Add(Vector3.Lerp(new Vector3(0, 0, -2.2f), rowStart, i / 15f));
        for (int i = 1; i <= 40; i++)
            world.Add(Vector3.Lerp(rowStart, new Vector3(3, 0, 0), i / 40f));
        world.Add(new Vector3(-1.6f, 0, 0.2f));
        world.Add(new Vector3(1.5f, 0, -0.2f));
        var screen = FruitScreenPoints(world);
        var (left, right) = (screen[^2], screen[^1]);
        var path = screen.Take(screen.Length - 2).ToList();
        int end = PlayFrame + path.Count;

        var before = DemoShot.RunAsync(_dir, frames: PlayFrame, $$"""{ "events": [ {{Key("D2")}} ] }""");
        var after = DemoShot.RunAsync(_dir, frames: end + 40, $$"""{ "events": [ {{Key("D2")}}, {{Drag(path)}} ] }""");
        var (_, whole) = await before;
        var (run, cut) = await after;

        Assert.Contains("[Info] demo: the level is in (current scene Fruit of 2 scenes, root Fruit); loading 0 props", run.Lines);
        Assert.True(IsRind(whole.GetPixel((int)left.X, (int)left.Y)), "the left melon is not there before the cut");
        Assert.True(IsRind(whole.GetPixel((int)right.X, (int)right.Y)), "the right melon is not there before the cut");
        Assert.Equal(0, OnTable(whole, IsFlesh));
        // Each cut shows the flesh of the half that stays; the front halves have fallen below the table.
        int flesh = OnTable(cut, IsFlesh);
        Assert.True(flesh > 4000, $"only {flesh} pixels of flesh show");
        int rindBefore = OnTable(whole, IsRind);
        int rindAfter = OnTable(cut, IsRind);
        Assert.True(rindAfter < rindBefore * 0.8, $"the rind covers {rindAfter} pixels after the cut against {rindBefore} before");
    }

    // The pixels of the table's middle band, where the melons stand, clear of the panels above and below it.
    static int OnTable(Texture2D picture, Func<Color, bool> match)
    {
        int count = 0;
        for (int y = 100; y < 480; y++)
            for (int x = 250; x < 1050; x++)
                if (match(picture.GetPixel(x, y)))
                    count++;
        return count;
    }

    // Where the fruit level's camera (whose view the main camera takes) shows the given world points.
    internal static Vector2[] FruitScreenPoints(IEnumerable<Vector3> points)
    {
        // The level names the runtime's components, which scene files find once the runtime's assembly is loaded.
        _ = typeof(global::Base.Managers.Scene.SceneRoot).Assembly;
        using var world = new World();
        world.Input.ScreenSize = new Vector2(GameOptions.DefaultWidth, GameOptions.DefaultHeight);
        using var content = new ContentSystem(world, ContentFolder.Find(null));
        BuiltinAssets.Install(world);
        var load = content.LoadScene("Assets/Libraries/Level/Levels/Fruit.scene");
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)) && load.Result is EngineScene, load.Error);
        var camera = Assert.Single(((EngineScene)load.Result!).Roots).GetInChildren<Camera>()!;
        return points.Select(p => camera.WorldToScreenPoint(p)).Select(s => new Vector2(s.X, s.Y)).ToArray();
    }
}
