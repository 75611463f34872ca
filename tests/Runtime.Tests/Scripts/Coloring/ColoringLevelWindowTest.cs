using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine;
using Runtime.Tests.Base.Managers;
using Runtime.Tests.Support;

namespace Runtime.Tests.Scripts.Coloring;

/// <summary>
/// The demo's colouring game played in a window by recorded input: 5 goes to the ball, red strokes cover its top, a
/// click on the blue swatch and blue strokes its lower left until the goal ends the game; S saves the painting, and a
/// new run of the game brings it back when the game is entered again.
/// </summary>
[Collection(RuntimeStateCollection.Name)]
public sealed partial class ColoringLevelWindowTest : IDisposable
{
    // The demo level is in by frame 150; the colouring level by frame 200.
    const int KeyFrame = 150;
    const int PlayFrame = 260;

    // Screen points (origin top left) in the red band, in the blue patch and on the ball where nothing is painted.
    static readonly Vector2 Red = new(640, 215), Blue = new(500, 445), Unpainted = new(700, 470);

    readonly string _dir = Directory.CreateTempSubdirectory("coloring-level-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Key(string key, int frame) =>
        $$"""{ "frame": {{frame}}, "type": "keyDown", "key": "{{key}}" }, { "frame": {{frame + 2}}, "type": "keyUp", "key": "{{key}}" }""";

    static string At(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"\"x\": {p.X:F0}, \"y\": {p.Y:F0}");

    // Events of a pointer held down along the path (origin bottom left), one sample a frame; returns the frame after it.
    static int Stroke(List<string> events, int frame, IReadOnlyList<Vector2> path)
    {
        events.Add($$"""{ "frame": {{frame++}}, "type": "mouseDown", "button": 0, {{At(path[0])}} }""");
        for (int i = 1; i < path.Count; i++)
            events.Add($$"""{ "frame": {{frame++}}, "type": "mouseMove", {{At(path[i])}} }""");
        events.Add($$"""{ "frame": {{frame}}, "type": "mouseUp", "button": 0, {{At(path[^1])}} }""");
        return frame + 2;
    }

    // Rows back and forth across the ball, 25 pixels apart, from y0 up to y1 (origin bottom left).
    internal static List<Vector2> Rows(int y0, int y1)
    {
        var path = new List<Vector2>();
        bool right = true;
        for (int y = y0; y <= y1; y += 25, right = !right)
            for (int i = 0; i <= 17; i++)
                path.Add(new Vector2(right ? 470 + 20 * i : 810 - 20 * i, y));
        return path;
    }

    static bool IsRed(Color c) => c.R > 0.6f && c.G < 0.35f && c.B < 0.35f;

    static bool IsBlue(Color c) => c.B > 0.25f && c.B > c.R + 0.15f && c.B > c.G + 0.1f;

    // The ball's off-white, lit or in the shade.
    static bool IsWhite(Color c) => c.R > 0.4f && c.G > 0.38f && c.B > 0.34f && c.R - c.B < 0.15f;

    // Pictures keep their bottom row first, as screen points do.
    static Color Pixel(Engine.Rendering.Texture2D picture, Vector2 p) => picture.GetPixel((int)p.X, picture.Height - 1 - (int)p.Y);

    [Fact]
    public async Task ThePaintingShowsItsColoursEndsAtTheGoalAndComesBackInANewRun()
    {
        string data = Path.Combine(_dir, "data");
        var events = new List<string> { Key("D5", KeyFrame) };
        int frame = Stroke(events, PlayFrame, Rows(420, 520));
        frame = Stroke(events, frame, [new Vector2(55, 227)]);
        frame = Stroke(events, frame, Rows(270, 370));
        events.Add(Key("S", frame + 5));

        var (run, painted) = await DemoShot.RunAsync(_dir, frames: frame + 20, $$"""{ "events": [ {{string.Join(", ", events)}} ] }""", data);

        Assert.Contains("[Info] demo: the pen paints blue", run.Lines);
        var done = Done().Match(Assert.Single(run.Lines, l => Done().IsMatch(l)));
        int percent = int.Parse(done.Groups[1].Value, CultureInfo.InvariantCulture), score = int.Parse(done.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.Equal(15, percent);
        // A point a tenth of a percent and fifty a colour: 15.0 to 15.9 percent with two colours.
        Assert.InRange(score, 150 + 100, 159 + 100);
        Assert.Contains("[Info] demo: saved the painting as Ball", run.Lines);
        Assert.True(IsRed(Pixel(painted, Red)), $"the top of the ball is not red: {Pixel(painted, Red)}");
        Assert.True(IsBlue(Pixel(painted, Blue)), $"the lower left of the ball is not blue: {Pixel(painted, Blue)}");
        Assert.True(IsWhite(Pixel(painted, Unpainted)), $"the unpainted ball is not white: {Pixel(painted, Unpainted)}");
        Assert.True(DemoShot.Count(painted, IsRed) > 20000, "the red band is too small");

        var (again, restored) = await DemoShot.RunAsync(_dir, frames: 240, $$"""{ "events": [ {{Key("D5", KeyFrame)}} ] }""", data);

        Assert.Contains("[Info] demo: the saved painting of the Ball is back: 15% coloured", again.Lines);
        Assert.DoesNotContain(again.Lines, l => l.Contains("colouring done", StringComparison.Ordinal));
        // The light may differ with the level the run came from; the colours stay where they were painted.
        Assert.True(IsRed(Pixel(restored, Red)), $"the restored top of the ball is not red: {Pixel(restored, Red)}");
        Assert.True(IsBlue(Pixel(restored, Blue)), $"the restored lower left is not blue: {Pixel(restored, Blue)}");
        Assert.True(IsWhite(Pixel(restored, Unpainted)), $"the restored ball is not white where nothing was painted: {Pixel(restored, Unpainted)}");
        Assert.True(IsRed(Pixel(restored, new Vector2(640, 260))), "the middle of the red band, under the result panel before, is not red");
    }

    [GeneratedRegex(@"^\[Info\] demo: colouring done: (\d+)% coloured with 2 colours, score (\d+)$")]
    private static partial Regex Done();
}
