using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Engine.Rendering;
using Game;
using Platform.Content;
using Runtime.Tests.Base.Managers;
using Runtime.Tests.Support;

namespace Runtime.Tests.Scripts.Placement;

/// <summary>
/// The demo's parts puzzle played in a window by recorded input: 6 goes to the house, parts are pressed out of the
/// tray and dragged onto it, one stays where it is dropped, one dragged far goes back to the tray, clicks near their
/// slots snap them in, and the finished house gives the result; the frame rate overlay shows meanwhile.
/// </summary>
[Collection(RuntimeStateCollection.Name)]
public sealed partial class PlacementLevelWindowTest : IDisposable
{
    // The demo level is in by frame 150; the puzzle by frame 200 and its tray on the frames after.
    const int KeyFrame = 150;
    const int PlayFrame = 240;
    const int Height = GameOptions.DefaultHeight;

    // The tray's canvas: 1080 by 1920 design units at a scale of 0.34, centred, 8 from the top.
    const float CanvasScale = 0.34f, CanvasLeft = (GameOptions.DefaultWidth - 1080 * CanvasScale) / 2, CanvasTop = 8;

    static readonly string[] Parts = ["Roof", "Chimney", "Door", "Window"];

    readonly string _dir = Directory.CreateTempSubdirectory("placement-level-").FullName;
    readonly Dictionary<string, Vector3> _slots = new();
    readonly Camera _camera;
    readonly World _world = new();
    readonly ContentSystem _content;

    public PlacementLevelWindowTest()
    {
        // The level names the runtime's components, which scene files find once the runtime's assembly is loaded.
        _ = typeof(global::Base.Managers.Scene.SceneRoot).Assembly;
        _world.Input.ScreenSize = new Vector2(GameOptions.DefaultWidth, GameOptions.DefaultHeight);
        _content = new ContentSystem(_world, ContentFolder.Find(null));
        BuiltinAssets.Install(_world);
        var load = _content.LoadScene("Assets/Libraries/Level/Levels/Puzzle.scene");
        Assert.True(load.Wait(TimeSpan.FromSeconds(30)) && load.Result is EngineScene, load.Error);
        var level = Assert.Single(((EngineScene)load.Result!).Roots);
        _camera = level.GetInChildren<Camera>()!;
        foreach (var part in Parts)
            _slots[part] = level.Transform.FindChild("Slots/" + part)!.Position;
    }

    public void Dispose()
    {
        _content.Dispose();
        _world.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    // Where the level's camera (whose view the main camera takes) shows a world point (origin bottom left).
    Vector2 Screen(Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    // The middle of the tray button of part i (origin bottom left): centred 437 - 200 i left of the canvas middle, 853 below it.
    static Vector2 Button(int i) => new(CanvasLeft + (540 - 437 + 200 * i) * CanvasScale, Height - (CanvasTop + (960 + 853) * CanvasScale));

    static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"\"x\": {p.X:F0}, \"y\": {p.Y:F0}");

    // The pointer pressed at from, carried to to over eight frames and let go; returns the frame after it.
    static int Drag(List<string> events, int frame, Vector2 from, Vector2 to)
    {
        events.Add($$"""{ "frame": {{frame++}}, "type": "mouseDown", "button": 0, {{At(from)}} }""");
        for (int i = 1; i <= 8; i++)
            events.Add($$"""{ "frame": {{frame++}}, "type": "mouseMove", {{At(Vector2.Lerp(from, to, i / 8f))}} }""");
        events.Add($$"""{ "frame": {{frame}}, "type": "mouseUp", "button": 0, {{At(to)}} }""");
        return frame + 3;
    }

    // Takes part i out of the tray to a point beside its slot.
    int TakeOut(List<string> events, int frame, int i, Vector3 offset) => Drag(events, frame, Button(i), Screen(_slots[Parts[i]] + offset));

    // Drags a placed part of i from beside its slot to another point beside it.
    int Move(List<string> events, int frame, int i, Vector3 from, Vector3 to) =>
        Drag(events, frame, Screen(_slots[Parts[i]] + from), Screen(_slots[Parts[i]] + to));

    static string Events(List<string> events) =>
        $$"""{ "events": [ { "frame": {{KeyFrame}}, "type": "keyDown", "key": "D6" }, { "frame": {{KeyFrame + 2}}, "type": "keyUp", "key": "D6" }, {{string.Join(", ", events)}} ] }""";

    static Color Pixel(Texture2D picture, Vector2 screen) => picture.GetPixel((int)screen.X, (int)screen.Y);

    static bool IsDoor(Color c) => c.R > 0.25f && c.R > c.G + 0.08f && c.G > c.B && c.R < 0.65f;

    static bool IsRoof(Color c) => c.R > 0.55f && c.R > c.G + 0.25f && c.R > c.B + 0.3f;

    static bool IsWindow(Color c) => c.B > 0.6f && c.G > 0.5f && c.B > c.R + 0.15f;

    static bool IsChimney(Color c) => Math.Abs(c.R - c.B) < 0.08f && Math.Abs(c.R - c.G) < 0.08f && c.R is > 0.3f and < 0.7f;

    [Fact]
    public async Task PartsComeOutOfTheTrayStayWhereDroppedSnapNearTheirSlotsAndTheHouseIsBuilt()
    {
        var right = new Vector3(0.6f, 0, 0);
        var near = new Vector3(0.12f, 0.05f, 0);
        // The door dropped 0.6 to the right of its slot; the window near its slot and snapped in by a click.
        var events = new List<string>();
        int frame = TakeOut(events, PlayFrame, 2, right);
        frame = TakeOut(events, frame, 3, near);
        frame = Move(events, frame, 3, near, near);
        int halfway = frame;
        // The chimney dragged out to the lawn and from there farther still: it goes back to the tray; then it and
        // the roof go in, and the door is moved near its slot and snaps.
        frame = TakeOut(events, frame, 1, new Vector3(-3, -2.5f, 0));
        frame = Move(events, frame, 1, new Vector3(-3, -2.5f, 0), new Vector3(-4, -3.2f, 0));
        frame = TakeOut(events, frame, 1, near);
        frame = Move(events, frame, 1, near, near);
        frame = TakeOut(events, frame, 0, near);
        frame = Move(events, frame, 0, near, near);
        frame = Move(events, frame, 2, right, near);

        var halfRun = DemoShot.RunAsync(_dir, frames: halfway + 5, Events(events));
        var fullRun = DemoShot.RunAsync(_dir, frames: frame + 20, Events(events));
        var (_, half) = await halfRun;
        var (run, built) = await fullRun;

        Assert.Contains("[Info] demo: the tray holds 4 parts", run.Lines);
        Assert.Contains("[Info] demo: the frame rate overlay is on", run.Lines);
        // The door stays where it was dropped, beside its slot's ghost; the snapped window fills its slot.
        Assert.True(IsDoor(Pixel(half, Screen(_slots["Door"] + right + new Vector3(0.2f, 0, 0)))), "the door is not where it was dropped");
        Assert.False(IsDoor(Pixel(half, Screen(_slots["Door"] - new Vector3(0.3f, 0, 0)))), "the door's slot is not empty");
        Assert.True(IsWindow(Pixel(half, Screen(_slots["Window"]))), "the window is not in its slot");

        var done = Done().Match(Assert.Single(run.Lines, l => Done().IsMatch(l)));
        int seconds = int.Parse(done.Groups[1].Value, CultureInfo.InvariantCulture);
        // A hundred a part, a time bonus falling from 300 to nothing over a minute, less 25 for the part sent back.
        int score = int.Parse(done.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(score, 400 + 300 * (1 - (seconds + 1) / 60f) - 25 - 1, 400 + 300 * (1 - seconds / 60f) - 25);
        foreach (var (part, looks) in new (string, Func<Color, bool>)[] { ("Roof", IsRoof), ("Chimney", IsChimney), ("Door", IsDoor), ("Window", IsWindow) })
            Assert.True(looks(Pixel(built, Screen(_slots[part]))), $"the {part} is not in its slot: {Pixel(built, Screen(_slots[part]))}");
        // The overlay's white labels at the bottom left, left of the help line.
        int white = 0;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 140; x++)
                if (built.GetPixel(x, y) is { R: > 0.9f, G: > 0.9f, B: > 0.9f })
                    white++;
        Assert.True(white > 150, $"only {white} white pixels of the frame rate labels");
    }

    [GeneratedRegex(@"^\[Info\] demo: puzzle done: 4 parts in (\d+) s, 1 sent back, score (\d+)$")]
    private static partial Regex Done();
}
